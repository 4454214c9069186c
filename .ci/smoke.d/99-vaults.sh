# Sourced by .ci/smoke (helpers: app, out, game_data, fail). The vault screens in a window under Xvfb, each run
# from the fortress view of the smoke run's player: the information popup beside a locked raid vault of the tray;
# a wooden vault bought, unlocked for crowns and opened to its final results (which completes it with the service);
# and another opened only to its second reward (the last run of the smoke run, named to come after every other: its vault stays opened in the player's profile, and the fortress view would open it again).
# Each run writes where its screenshot must show the popup's window and buttons, the rewards counter and the cards,
# and on each world card drawn with its picture the picture's own colour.

for scene in popup results reveal; do
  echo "smoke: the vault screens in a window under Xvfb ($scene)"
  # A window that could not get its display (another run took it) is started once more.
  for attempt in 1 2; do
    status=0
    LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
      "${app[@]}" --skip-tutorials --frames 900 --fixed-step 0.0333 --screenshot "$out/vault-$scene.png" --user-data "$game_data" \
      -- --vault-showcase "$scene" --vault-probes "$out/vault-$scene-probes.json" >"$out/vault-$scene.txt" 2>&1 || status=$?
    [ "$status" -eq 0 ] && break
    grep -q "Failed to open display" "$out/vault-$scene.txt" || break
  done
  [ "$status" -eq 0 ] || fail "the vault $scene run exited with $status (output in $out/vault-$scene.txt)"
  grep -q "vault showcase: [0-9]* probe(s) written for the $scene scene" "$out/vault-$scene.txt" \
    || fail "the vault $scene run wrote no probes (output in $out/vault-$scene.txt)"
  if [ "$scene" != popup ]; then
    grep -q '"name": "card 1"' "$out/vault-$scene-probes.json" || grep -q '"name": "reward"' "$out/vault-$scene-probes.json" \
      || fail "the vault $scene run showed no reward to check (probes at $out/vault-$scene-probes.json)"
    [ "$scene" != results ] || grep -q '"name": "card [0-9]* picture"' "$out/vault-$scene-probes.json" \
      || fail "the vault results run drew no card picture to check (probes at $out/vault-$scene-probes.json)"
  fi
  "${app[@]}" --check-screenshot "$out/vault-$scene.png" --probes "$out/vault-$scene-probes.json" \
    || fail "the screenshot does not show the vault $scene scene (kept at $out/vault-$scene.png)"
done
