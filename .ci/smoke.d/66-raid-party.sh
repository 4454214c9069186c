# Sourced by .ci/smoke (helpers: app, out, game_data, fail).
# The kingdom raid-party screen, then the raid-party editor holding a card, each in a window under Xvfb (the same
# user data: the player is on the kingdom map already). The first run goes from the map to the raid-party screen of
# an attack on a land hex near the fortress (wherever the service placed it), the second from the fortress view to
# the editor, whose first library spell it adds; each writes where the screenshot must show the screen's parts.
for view in kingdom editor; do
  if [ "$view" = kingdom ]; then
    extra=(--kingdom-map --kingdom-raid-party)
    parts=('"hero 1"' '"hero 1 health"' '"spell 1"' '"heal all"' '"heal all price"' '"send"')
  else
    extra=(--raid-editor-hold)
    parts=('"held card"' '"cancel"')
  fi
  echo "smoke: the raid-party $view view in a window under Xvfb (the same user data)"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 150 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
    "${app[@]}" --skip-tutorials --frames 700 --fixed-step 0.0333 --screenshot "$out/raid-party-$view.png" --user-data "$game_data" \
    -- "${extra[@]}" --raid-party-probes "$out/raid-party-$view-probes.json" >"$out/raid-party-$view.txt" 2>&1 \
    || fail "the raid-party $view run exited with $? (output in $out/raid-party-$view.txt)"
  grep -q "raid party: [0-9]* probe(s) written" "$out/raid-party-$view.txt" \
    || fail "the raid-party $view run wrote no probes (output in $out/raid-party-$view.txt)"
  for part in "${parts[@]}"; do
    grep -q "$part" "$out/raid-party-$view-probes.json" \
      || fail "the raid-party $view probes miss $part (probes at $out/raid-party-$view-probes.json)"
  done
  "${app[@]}" --check-screenshot "$out/raid-party-$view.png" --probes "$out/raid-party-$view-probes.json" \
    || fail "the screenshot does not show the raid-party $view view's parts (kept at $out/raid-party-$view.png)"
done
