# Sourced by .ci/smoke (helpers: app, out, game_data, fail).
# The store, then a vault's dialog over it, each in a window under Xvfb (the same user data): from the fortress view
# the run opens the home screen's store on its real-money category (the title, the tabs, the prices, the
# not-available note and the counters) and, for the dialog, presses a vault's tile; it writes where the screenshot
# must show those parts, and the check reads the screenshot against them.
for view in list confirm; do
  echo "smoke: the store's $view scene in a window under Xvfb (the same user data)"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
    "${app[@]}" --skip-tutorials --frames 900 --fixed-step 0.0333 --screenshot "$out/store-$view.png" --user-data "$game_data" \
    -- --store-showcase "$view" --store-probes "$out/store-$view-probes.json" >"$out/store-$view.txt" 2>&1 \
    || fail "the store's $view run exited with $? (output in $out/store-$view.txt)"
  grep -q "store showcase: [0-9]* probe(s) written" "$out/store-$view.txt" || fail "the store's $view run wrote no probes (output in $out/store-$view.txt)"
  if [ "$view" = list ]; then
    parts=('store title' 'counters' 'tab 2' 'price 0' 'note 0')
  else
    parts=('dialog title' 'dialog price button')
  fi
  for part in "${parts[@]}"; do
    grep -q "$part" "$out/store-$view-probes.json" || fail "the store's $view probes miss $part (probes at $out/store-$view-probes.json)"
  done
  "${app[@]}" --check-screenshot "$out/store-$view.png" --probes "$out/store-$view-probes.json" \
    || fail "the screenshot does not show the store's $view parts (kept at $out/store-$view.png)"
done
