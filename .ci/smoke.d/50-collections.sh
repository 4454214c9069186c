# Sourced by .ci/smoke (helpers: app, out, game_data, fail).
# The collections screen, then a hero's details over it, each in a window under Xvfb (the same user data): from the
# fortress view the run clicks the home screen's cards button (and, for the details, the first owned hero); it writes
# where the screenshot must show the tabs, the count and the card pictures (each by a colour its picture holds), or
# the details' portrait, stat rows and upgrade button, quits, and the check reads the screenshot against that.
for view in collections details; do
  extra=()
  [ "$view" = details ] && extra=(--collections-details)
  echo "smoke: the $view screen in a window under Xvfb (the same user data)"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
    "${app[@]}" --skip-tutorials --frames 3000 --fixed-step 0.0333 --screenshot "$out/$view.png" --user-data "$game_data" \
    -- --collections-probes "$out/$view-probes.json" "${extra[@]}" >"$out/$view.txt" 2>&1 \
    || fail "the $view run exited with $? (output in $out/$view.txt)"
  grep -q "collections: [0-9]* probe(s) written" "$out/$view.txt" || fail "the $view run wrote no probes (output in $out/$view.txt)"
  if [ "$view" = collections ]; then
    for part in TabHeroes TabSpells TabRooms TabKingdom '"count"' 'picture of'; do
      grep -q "$part" "$out/$view-probes.json" || fail "the collections probes miss $part (probes at $out/$view-probes.json)"
    done
  else
    for part in '"portrait"' 'Stat0 title' 'Stat0 value' '"upgrade"'; do
      grep -q "$part" "$out/$view-probes.json" || fail "the details probes miss $part (probes at $out/$view-probes.json)"
    done
  fi
  "${app[@]}" --check-screenshot "$out/$view.png" --probes "$out/$view-probes.json" \
    || fail "the screenshot does not show the $view screen's parts (kept at $out/$view.png)"
done
