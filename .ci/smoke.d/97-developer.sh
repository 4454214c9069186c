# shellcheck shell=bash
# Sourced by .ci/smoke (helpers: app, out, game_data, fail). The developer tools in a window under Xvfb, on a
# player of its own: two replay files are laid in its user-data folder's "replays" first (one naming a battle, and
# a replay run the menu refuses with its reason), the game starts with --developer and, from the fortress view, the
# scripted keyboard presses F11 (the fortress grid's cubes) and Ctrl+2 then Ctrl+3 (the developer menu). While the
# menu shows, the run writes where the screenshot must show its rows, its test error button and the grid's room
# cubes; the check reads the screenshot against them.
echo "smoke: the developer menu and the fortress grid's cubes in a window under Xvfb"
dev_data="$out/developer-user-data"
rm -rf "$dev_data"
mkdir -p "$dev_data/replays"
printf '{"format": "orvandel-battle-replay", "version": 1, "battleId": "smoke-battle"}\n' >"$dev_data/replays/smoke-battle.battle.json"
cp tests/Shared/replays/small-battle.replay.json "$dev_data/replays/"
for attempt in 1 2; do
  status=0
  LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
    "${app[@]}" --skip-tutorials --frames 900 --fixed-step 0.0333 --screenshot "$out/developer-menu.png" --user-data "$dev_data" \
    -- --developer --developer-probes "$out/developer-menu-probes.json" >"$out/developer-menu.txt" 2>&1 || status=$?
  [ "$status" -eq 0 ] && break
  grep -q "Failed to open display" "$out/developer-menu.txt" || break
done
[ "$status" -eq 0 ] || fail "the developer menu run exited with $status (output in $out/developer-menu.txt)"
grep -q "^developer showcase: the menu shows 2 replay(s); the grid's cubes are on$" "$out/developer-menu.txt" \
  || fail "the key chord did not open the menu with both replays and the cubes (output in $out/developer-menu.txt)"
grep -q "developer showcase: [0-9]* probe(s) written" "$out/developer-menu.txt" \
  || fail "the developer menu run wrote no probes (output in $out/developer-menu.txt)"
for part in '"row 0"' '"row 1"' '"test error"' '"cube '; do
  grep -q "$part" "$out/developer-menu-probes.json" \
    || fail "the developer menu's probes miss $part (probes at $out/developer-menu-probes.json)"
done
"${app[@]}" --check-screenshot "$out/developer-menu.png" --probes "$out/developer-menu-probes.json" \
  || fail "the screenshot does not show the developer menu and the grid's cubes (kept at $out/developer-menu.png)"
