# Sourced by .ci/smoke (helpers: app, out, game_data, fail).
# The missions screen in a window under Xvfb (the same user data): from the fortress view the run presses the home
# screen's missions button (or asks for the missions state below level 2, where the button only hints), waits for
# the screen to settle and writes where the screenshot must show its title, timer, the three daily entries with
# their bars and the missions-plus entries; the check reads the screenshot against them.
echo "smoke: the missions screen in a window under Xvfb (the same user data)"
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 700 --fixed-step 0.0333 --screenshot "$out/missions.png" --user-data "$game_data" \
  -- --missions-showcase screen --missions-probes "$out/missions-probes.json" >"$out/missions.txt" 2>&1 \
  || fail "the missions run exited with $? (output in $out/missions.txt)"
grep -q "missions showcase: [0-9]* probe(s) written" "$out/missions.txt" || fail "the missions run wrote no probes (output in $out/missions.txt)"
for part in 'title' 'timer' 'entry 0' 'entry 1 bar' 'entry 2' 'plus 0'; do
  grep -q "\"$part\"" "$out/missions-probes.json" || fail "the missions probes miss $part (probes at $out/missions-probes.json)"
done
"${app[@]}" --check-screenshot "$out/missions.png" --probes "$out/missions-probes.json" \
  || fail "the screenshot does not show the missions screen's parts (kept at $out/missions.png)"

# The challenge's portal selection in a window under Xvfb (the same user data): from the fortress view the run
# presses the challenge button (below its unlock level, or with no challenge on offer, the defence of another
# challenge starts directly), waits on the portal selection screen and writes where the screenshot must show the
# information panel (title, first wave, gold, next) or, after next, each portal button by its state, the chosen
# one's mark, start and back; the check reads the screenshot against them.
for scene in info portals; do
  echo "smoke: the challenge's $scene on the portal selection screen in a window under Xvfb"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
    "${app[@]}" --skip-tutorials --frames 900 --fixed-step 0.0333 --screenshot "$out/challenge-$scene.png" --user-data "$game_data" \
    -- --missions-showcase "challenge-$scene" --missions-probes "$out/challenge-$scene-probes.json" >"$out/challenge-$scene.txt" 2>&1 \
    || fail "the challenge $scene run exited with $? (output in $out/challenge-$scene.txt)"
  grep -q "missions showcase: [0-9]* probe(s) written for the challenge's" "$out/challenge-$scene.txt" \
    || fail "the challenge $scene run wrote no probes (output in $out/challenge-$scene.txt)"
  if [ "$scene" = info ]; then
    parts=('info panel' 'title' 'wave 1' 'reward' 'next')
  else
    parts=('portal 1' 'start' 'back')
  fi
  for part in "${parts[@]}"; do
    grep -q "\"name\": \"$part" "$out/challenge-$scene-probes.json" || fail "the challenge $scene probes miss $part (probes at $out/challenge-$scene-probes.json)"
  done
  if [ "$scene" = portals ]; then
    grep -q '"name": "portal [0-9] chosen"' "$out/challenge-$scene-probes.json" || fail "no portal is chosen (probes at $out/challenge-$scene-probes.json)"
  fi
  "${app[@]}" --check-screenshot "$out/challenge-$scene.png" --probes "$out/challenge-$scene-probes.json" \
    || fail "the screenshot does not show the challenge's $scene (kept at $out/challenge-$scene.png)"
done
