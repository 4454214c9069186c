# The kingdom map's screen and widget with an airship in flight, in a window under Xvfb (the same user data as the
# kingdom map run before: the player is on the map already). Once the map shows, the game sends a party of the
# player's first hero through the service to a hex east of the fortress; from a second later it writes, each frame,
# where the screenshot must show the widget's coordinates, the raid-party button and its counter, the leaderboard and
# inventory buttons and the airship.
echo "smoke: the kingdom map's screen and widget with an airship in flight, in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 400 --fixed-step 0.0333 --screenshot "$out/kingdom-screen.png" --user-data "$game_data" \
  -- --kingdom-map --kingdom-send-party --kingdom-screen-probes "$out/kingdom-screen-probes.json" >"$out/kingdom-screen.txt" 2>&1 \
  || fail "the kingdom map screen run exited with $? (output in $out/kingdom-screen.txt)"
grep -q "kingdom map: a party flies" "$out/kingdom-screen.txt" || fail "the kingdom map sent no party (output in $out/kingdom-screen.txt)"
for probe in coordinates "raid party button" "raid party counter" "leaderboard button" "inventory button" airship; do
  grep -q "\"name\": \"$probe\"" "$out/kingdom-screen-probes.json" \
    || fail "the kingdom map screen wrote no \"$probe\" probe (output in $out/kingdom-screen.txt)"
done
"${app[@]}" --check-screenshot "$out/kingdom-screen.png" --probes "$out/kingdom-screen-probes.json" \
  || fail "the screenshot does not show the kingdom map's screen, widget and airship (kept at $out/kingdom-screen.png)"
