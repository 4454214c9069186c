# The seasons in a window under Xvfb, on a player of its own: the opt-in screen (the run then switches the player's
# "seasons" feature on), an attack run to its end on the battle road (the player joins the season's bracket), the
# seasons screen on the bracket board with its rows and reward column, and the level-up widget over the home screen.
# Each run settles in its scene, writes where the screenshot must show its parts, and the check reads the screenshot
# against them. A window that could not get its display (another run took it) is started once more.
season_data="$out/season-user-data"
season_run() {
  local name=$1; shift
  local status=0
  for attempt in 1 2; do
    status=0
    LIBGL_ALWAYS_SOFTWARE=1 timeout 300 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" "${app[@]}" --skip-tutorials "$@" >"$out/season-$name.txt" 2>&1 || status=$?
    [ "$status" -eq 0 ] && break
    grep -q "Failed to open display" "$out/season-$name.txt" || break
  done
  [ "$status" -eq 0 ] || fail "the season $name run exited with $status (output in $out/season-$name.txt)"
}

echo "smoke: the seasons opt-in screen in a window under Xvfb"
season_run optin --frames 900 --fixed-step 0.0333 --screenshot "$out/season-optin.png" --user-data "$season_data" \
  -- --season-showcase optin --season-probes "$out/season-optin-probes.json"
grep -q "season showcase: [0-9]* probe(s) written for the optin scene" "$out/season-optin.txt" \
  || fail "the opt-in run wrote no probes (output in $out/season-optin.txt)"
grep -q "season showcase: the seasons feature is on" "$out/season-optin.txt" \
  || fail "the opt-in run did not switch the seasons feature on (output in $out/season-optin.txt)"
"${app[@]}" --check-screenshot "$out/season-optin.png" --probes "$out/season-optin-probes.json" \
  || fail "the screenshot does not show the opt-in screen (kept at $out/season-optin.png)"

echo "smoke: an attack that joins the season, in a window under Xvfb"
season_run attack --frames 30000 --uncapped --fixed-step 0.0333 --screenshot "$out/season-attack.png" --user-data "$season_data" \
  -- --battle-road-probes "$out/season-attack-probes.json" --battle-road-screen results
grep -q "battle road: [1-9][0-9]* probe(s) of the results screen written" "$out/season-attack.txt" \
  || fail "the season's attack did not reach its results (output in $out/season-attack.txt)"

for scene in bracket levelup; do
  echo "smoke: the season's $scene scene in a window under Xvfb"
  season_run "$scene" --frames 1500 --fixed-step 0.0333 --screenshot "$out/season-$scene.png" --user-data "$season_data" \
    -- --season-showcase "$scene" --season-probes "$out/season-$scene-probes.json"
  grep -q "season showcase: [0-9]* probe(s) written for the $scene scene" "$out/season-$scene.txt" \
    || fail "the season's $scene run wrote no probes (output in $out/season-$scene.txt)"
  if [ "$scene" = bracket ]; then
    for part in rows "reward column" timer; do
      grep -q "\"name\": \"$part\"" "$out/season-bracket-probes.json" || fail "the seasons screen has no $part probe (probes at $out/season-bracket-probes.json)"
    done
  else
    grep -q '"name": "row [0-9]"' "$out/season-levelup-probes.json" || fail "the level-up widget shows no row (probes at $out/season-levelup-probes.json)"
  fi
  "${app[@]}" --check-screenshot "$out/season-$scene.png" --probes "$out/season-$scene-probes.json" \
    || fail "the screenshot does not show the season's $scene scene (kept at $out/season-$scene.png)"
done
