# Sourced by .ci/smoke (helpers: app, out, game_data, fail).
# The offline summary in a window under Xvfb (the same user data): a returning player sees it after other players
# attacked while it was away, which one player alone cannot bring about, so the run hands the home screen a sample
# batch of offline activity (two attacks, a league rise); the summary shows over the fortress as it would, and the
# run writes where the screenshot must show its title, gold total, attack rows and while-away line.
echo "smoke: the offline summary in a window under Xvfb (the same user data)"
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 600 --fixed-step 0.0333 --screenshot "$out/offline-summary.png" --user-data "$game_data" \
  -- --offline-summary-showcase sample --offline-summary-probes "$out/offline-summary-probes.json" >"$out/offline-summary.txt" 2>&1 \
  || fail "the offline summary run exited with $? (output in $out/offline-summary.txt)"
grep -q "offline summary showcase: the summary shows 2 attack row(s)" "$out/offline-summary.txt" \
  || fail "the summary did not show the two attacks (output in $out/offline-summary.txt)"
for part in 'title' 'gold total' 'attack 0' 'attack 1' 'while away'; do
  grep -q "\"$part\"" "$out/offline-summary-probes.json" || fail "the summary probes miss $part (probes at $out/offline-summary-probes.json)"
done
"${app[@]}" --check-screenshot "$out/offline-summary.png" --probes "$out/offline-summary-probes.json" \
  || fail "the screenshot does not show the offline summary's parts (kept at $out/offline-summary.png)"
