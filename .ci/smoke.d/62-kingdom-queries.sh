# The kingdom map's attack query and the kingdom games screen, in a window under Xvfb (the same user data as the
# kingdom map runs before: the player is on the map already). In the first run the map, once it shows, turns to the
# outpost nearest the player's fortress, wherever the service placed it, and taps it; in the second it presses the
# leaderboard button; in the third it opens the kingdom games' leaderboard screen on its information tab (the
# season's top prizes). Each writes, while its screen shows, where the screenshot must show the screen's parts.
echo "smoke: the kingdom map's attack query over the map, in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 400 --fixed-step 0.0333 --screenshot "$out/kingdom-attack-query.png" --user-data "$game_data" \
  -- --kingdom-map --kingdom-query-screen attack --kingdom-query-probes "$out/kingdom-attack-query-probes.json" \
  >"$out/kingdom-attack-query.txt" 2>&1 \
  || fail "the attack query run exited with $? (output in $out/kingdom-attack-query.txt)"
grep -q "kingdom map: the attack query opened on the outpost" "$out/kingdom-attack-query.txt" \
  || fail "the kingdom map opened no attack query (output in $out/kingdom-attack-query.txt)"
for probe in "attack query title" "attack query close" "attack query travel time"; do
  grep -q "\"name\": \"$probe\"" "$out/kingdom-attack-query-probes.json" \
    || fail "the attack query wrote no \"$probe\" probe (output in $out/kingdom-attack-query.txt)"
done
"${app[@]}" --check-screenshot "$out/kingdom-attack-query.png" --probes "$out/kingdom-attack-query-probes.json" \
  || fail "the screenshot does not show the attack query over the map (kept at $out/kingdom-attack-query.png)"

echo "smoke: the kingdom games screen from the map's leaderboard button, in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 300 --fixed-step 0.0333 --screenshot "$out/kingdom-games.png" --user-data "$game_data" \
  -- --kingdom-map --kingdom-query-screen games --kingdom-query-probes "$out/kingdom-games-probes.json" \
  >"$out/kingdom-games.txt" 2>&1 \
  || fail "the kingdom games run exited with $? (output in $out/kingdom-games.txt)"
for probe in "games title" "games current board" "games top board"; do
  grep -q "\"name\": \"$probe\"" "$out/kingdom-games-probes.json" \
    || fail "the kingdom games screen wrote no \"$probe\" probe (output in $out/kingdom-games.txt)"
done
"${app[@]}" --check-screenshot "$out/kingdom-games.png" --probes "$out/kingdom-games-probes.json" \
  || fail "the screenshot does not show the kingdom games screen (kept at $out/kingdom-games.png)"

echo "smoke: the kingdom games' leaderboard screen on its information tab, in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 300 --fixed-step 0.0333 --screenshot "$out/kingdom-leaderboard.png" --user-data "$game_data" \
  -- --kingdom-map --kingdom-query-screen leaderboard-information --kingdom-query-probes "$out/kingdom-leaderboard-probes.json" \
  >"$out/kingdom-leaderboard.txt" 2>&1 \
  || fail "the kingdom leaderboard run exited with $? (output in $out/kingdom-leaderboard.txt)"
for probe in "leaderboard information tab" "leaderboard top prize"; do
  grep -q "\"name\": \"$probe\"" "$out/kingdom-leaderboard-probes.json" \
    || fail "the kingdom leaderboard screen wrote no \"$probe\" probe (output in $out/kingdom-leaderboard.txt)"
done
"${app[@]}" --check-screenshot "$out/kingdom-leaderboard.png" --probes "$out/kingdom-leaderboard-probes.json" \
  || fail "the screenshot does not show the kingdom leaderboard screen (kept at $out/kingdom-leaderboard.png)"
