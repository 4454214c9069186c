# The boot screen: a fresh start in a window, stopped two frames after the boot screen shows; the run writes where
# its title and its backdrop's title art must show, and the check reads the screenshot against that.
echo "smoke: the boot screen over its blurred title art in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 600 --screenshot "$out/boot.png" --user-data "$out/boot-user-data" \
  -- --boot-probes "$out/boot-probes.json" >"$out/boot.txt" 2>&1 \
  || fail "the boot screen run exited with $? (output in $out/boot.txt)"
grep -q '"name": "boot title"' "$out/boot-probes.json" 2>/dev/null || fail "the boot screen wrote no probes for its title (output in $out/boot.txt)"
grep -q '"name": "boot backdrop' "$out/boot-probes.json" || fail "the boot screen wrote no probes for its backdrop (output in $out/boot.txt)"
"${app[@]}" --check-screenshot "$out/boot.png" --probes "$out/boot-probes.json" \
  || fail "the screenshot does not show the boot screen (kept at $out/boot.png)"
