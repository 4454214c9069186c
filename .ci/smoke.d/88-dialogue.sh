# Sourced by .ci/smoke (helpers: app, out, game_data, fail).
# The speech bubbles in a window under Xvfb (the same user data): over the home screen the menu opens its dialogue
# widget with a conversation of two speakers; the run taps the first bubble through the window's input to step on
# to the second set (one speaker moves, both type new lines), waits for it to settle and writes where the
# screenshot must show each bubble's panel and portrait frame; the check reads the screenshot against them.
echo "smoke: the speech bubbles in a window under Xvfb (the same user data)"
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 700 --fixed-step 0.0333 --screenshot "$out/dialogue.png" --user-data "$game_data" \
  -- --dialogue-showcase conversation --dialogue-probes "$out/dialogue-probes.json" >"$out/dialogue.txt" 2>&1 \
  || fail "the dialogue run exited with $? (output in $out/dialogue.txt)"
grep -q "dialogue showcase: set 1 of the conversation shows after a tap" "$out/dialogue.txt" \
  || fail "the tap did not step the conversation on (output in $out/dialogue.txt)"
grep -q "dialogue showcase: [0-9]* probe(s) written" "$out/dialogue.txt" || fail "the dialogue run wrote no probes (output in $out/dialogue.txt)"
for part in 'knight panel' 'knight portrait' 'rogue panel' 'rogue portrait'; do
  grep -q "\"$part\"" "$out/dialogue-probes.json" || fail "the dialogue probes miss $part (probes at $out/dialogue-probes.json)"
done
"${app[@]}" --check-screenshot "$out/dialogue.png" --probes "$out/dialogue-probes.json" \
  || fail "the screenshot does not show the speech bubbles (kept at $out/dialogue.png)"
