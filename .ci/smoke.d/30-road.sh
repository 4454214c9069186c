# The road into battle in a window under Xvfb: the battle hub, the raid-party editor over it, attack planning and
# the results of an attack left to run to its end. Each run starts up against the embedded service in its own user
# data, goes from the fortress view to its screen, lets it settle, writes where the screenshot must show the
# screen's panels, buttons and texts, and quits; the check reads the screenshot against those probes.
for screen in hub editor planning results; do
  echo "smoke: the battle road's $screen screen in a window under Xvfb"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 300 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
    "${app[@]}" --skip-tutorials --frames 30000 --uncapped --fixed-step 0.0333 --screenshot "$out/road-$screen.png" --user-data "$out/road-user-data" \
    -- --battle-road-probes "$out/road-$screen-probes.json" --battle-road-screen "$screen" >"$out/road-$screen.txt" 2>&1 \
    || fail "the battle road's $screen run exited with $? (output in $out/road-$screen.txt)"
  grep -q "battle road: [1-9][0-9]* probe(s) of the $screen screen written" "$out/road-$screen.txt" \
    || fail "the battle road's $screen screen was not reached (output in $out/road-$screen.txt)"
  "${app[@]}" --check-screenshot "$out/road-$screen.png" --probes "$out/road-$screen-probes.json" \
    || fail "the screenshot does not show the $screen screen (kept at $out/road-$screen.png)"
done
