#!/usr/bin/env python3
"""Finds hand-placed rows in the interface layouts: siblings of one size and anchor (under one parent that is not a
layout group) whose positions step regularly along one axis, such as "pos": [0, -60], [0, -120], [0, -180]. Such
rows are better arranged by the parent's "stack", so that a row added or removed needs no position edits.

    python3 tools/layout-steps.py [layout ...]      # every layout in gamedata/ui/layouts by default
    python3 tools/layout-steps.py --count           # one figure: the positions the runs place by hand
    python3 tools/layout-steps.py --pairs           # runs of two as well (mostly a pair placed by hand)

It prints each run (layout, parent path, the siblings, the step) and the count of the positions those runs write."""
import glob
import json
import os
import sys

MIN_RUN = 3
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")


def strip_comments(text):
    """The JSON text without // and /* */ comments (outside strings)."""
    out, i, n, in_str = [], 0, len(text), False
    while i < n:
        c = text[i]
        if in_str:
            out.append(c)
            if c == "\\":
                out.append(text[i + 1])
                i += 1
            elif c == '"':
                in_str = False
        elif c == '"':
            in_str = True
            out.append(c)
        elif text.startswith("//", i):
            while i < n and text[i] != "\n":
                i += 1
            continue
        elif text.startswith("/*", i):
            i = text.index("*/", i) + 2
            continue
        else:
            out.append(c)
        i += 1
    return "".join(out)


def load(path):
    import re
    text = strip_comments(open(path, encoding="utf-8").read())
    text = re.sub(r",(\s*[}\]])", r"\1", text)
    return json.loads(text)


def resolver(styles):
    def get(node, key):
        if key in node:
            return node[key]
        seen, s = 0, node.get("style")
        while s and seen < 16:
            st = styles.get(s) or {}
            if key in st:
                return st[key]
            s, seen = st.get("style"), seen + 1
        return None
    return get


def runs_of(children, get):
    """Runs of at least MIN_RUN siblings, each with an explicit "pos", of one size and anchor whose positions
    step by one non-zero amount along one axis and stay the same along the other."""
    keyed = []
    for c in children:
        if not isinstance(c, dict) or "pos" not in c:
            continue
        layout = get(c, "layout") or {}
        if isinstance(layout, dict) and layout.get("ignore"):
            continue
        size = get(c, "size")
        keyed.append((json.dumps(size), json.dumps(get(c, "anchor")), c))
    found = []
    groups = {}
    for size, anchor, c in keyed:
        groups.setdefault((size, anchor), []).append(c)
    for (size, anchor), nodes in groups.items():
        if len(nodes) < 2:
            continue
        for axis in (0, 1):
            other = 1 - axis
            by_other = {}
            for c in nodes:
                by_other.setdefault(c["pos"][other], []).append(c)
            for _, same in by_other.items():
                if len(same) < 2:
                    continue
                same = sorted(same, key=lambda c: c["pos"][axis])
                # The longest stretches of one step.
                i = 0
                while i < len(same) - 1:
                    step = same[i + 1]["pos"][axis] - same[i]["pos"][axis]
                    j = i + 1
                    while j + 1 < len(same) and same[j + 1]["pos"][axis] - same[j]["pos"][axis] == step:
                        j += 1
                    run = same[i:j + 1]
                    if step != 0 and len(run) >= MIN_RUN:
                        found.append((axis, step, size, anchor, run))
                    i = j if j > i else i + 1
    return found


def walk(node, path, get, out):
    children = node.get("children") or []
    stacked = get(node, "stack") is not None
    if not stacked:
        for axis, step, size, anchor, run in runs_of(children, get):
            out.append((path, axis, step, size, anchor, run))
    for c in children:
        if isinstance(c, dict):
            walk(c, path + "/" + str(c.get("name", "?")), get, out)


def main(argv):
    global MIN_RUN
    count_only = "--count" in argv
    if "--pairs" in argv:
        MIN_RUN = 2
    files = [a for a in argv if not a.startswith("--")] or sorted(glob.glob(os.path.join(ROOT, "gamedata/ui/layouts/*.layout.json")))
    theme = load(os.path.join(ROOT, "gamedata/ui/theme.json")).get("styles", {})
    total = 0
    per_file = {}
    for f in files:
        doc = load(f)
        styles = dict(theme)
        styles.update(doc.get("styles", {}))
        get = resolver(styles)
        out = []
        root = doc["root"]
        walk(root, str(root.get("name", "?")), get, out)
        placed = {id(c) for *_, run in out for c in run}
        per_file[os.path.basename(f)] = len(placed)
        total += len(placed)
        if not count_only:
            for path, axis, step, size, anchor, run in out:
                names = ", ".join(f'{c.get("name")}{c["pos"]}' for c in run)
                print(f'{os.path.basename(f)}: {path}: {len(run)} x size {size} anchor {anchor}, step {step} along {"xy"[axis]}: {names}')
    if not count_only:
        print()
        for f, n in sorted(per_file.items(), key=lambda kv: -kv[1]):
            if n:
                print(f"{n:4d} {f}")
    print(f"{total} positions placed by hand in regular steps")


if __name__ == "__main__":
    main(sys.argv[1:])
