# Sourced by .ci/smoke (helpers: app, out, game_data, fail).
# A new player's first start in a window under Xvfb with the tutorials on (its own fresh user data): the intro's
# speech bubble is tapped through, the guided first attack starts, and the overlay dims the screen around the
# instructed card with the hand pointer showing; the run writes where the screenshot must show the cut-out card,
# the pointer, the skip button and the attack screen's parts under the dimming, and the check reads it.
echo "smoke: the intro tutorial's overlay over the hand in a window under Xvfb (a new player)"
rm -rf "$out/tutorial-user-data"
LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --frames 20000 --uncapped --fixed-step 0.0333 --screenshot "$out/tutorial-overlay.png" --user-data "$out/tutorial-user-data" \
  -- --tutorial-probes "$out/tutorial-probes.json" >"$out/tutorial.txt" 2>&1 \
  || fail "the tutorial run exited with $? (output in $out/tutorial.txt)"
grep -q "tutorial showcase: the overlay shows over the instructed card" "$out/tutorial.txt" \
  || fail "the tutorial never showed its overlay over the hand (output in $out/tutorial.txt)"
for part in 'cut-out card' 'pointer' 'skip button' 'dimmed '; do
  grep -q "$part" "$out/tutorial-probes.json" || fail "the tutorial's probes miss $part (probes at $out/tutorial-probes.json)"
done
"${app[@]}" --check-screenshot "$out/tutorial-overlay.png" --probes "$out/tutorial-probes.json" \
  || fail "the screenshot does not show the tutorial's overlay (kept at $out/tutorial-overlay.png)"

# The tutorials after the intro, each for a new player of its own (tutorials on): the intro is skipped from its
# battle and the build-mode tutorial followed through its cut-outs until the overlay dims build mode around the
# taught deck card with the hand showing the drag; then, dragging that card and saving, until the first vault's
# speed-up dialog shows. The run finds its targets by the overlay's cut-out and by id and writes the probes.
for stage in build-deck vault-dialog; do
  echo "smoke: the $stage tutorial stage in a window under Xvfb (a new player)"
  rm -rf "$out/tutorial-$stage-user-data"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 240 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
    "${app[@]}" --frames 20000 --uncapped --fixed-step 0.0333 --screenshot "$out/tutorial-$stage.png" --user-data "$out/tutorial-$stage-user-data" \
    -- --tutorial-probes "$out/tutorial-$stage-probes.json" --tutorial-stage "$stage" >"$out/tutorial-$stage.txt" 2>&1 \
    || fail "the $stage tutorial run exited with $? (output in $out/tutorial-$stage.txt)"
  case "$stage" in
    build-deck) shown="the overlay shows over the build deck's card"; parts=('cut-out card' 'pointer') ;;
    vault-dialog) shown="the vault's speed-up dialog shows"; parts=('dialog message' 'dialog button') ;;
  esac
  grep -q "tutorial showcase: $shown" "$out/tutorial-$stage.txt" \
    || fail "the $stage tutorial run never reached its stage (output in $out/tutorial-$stage.txt)"
  for part in "${parts[@]}"; do
    grep -q "$part" "$out/tutorial-$stage-probes.json" || fail "the $stage probes miss $part (probes at $out/tutorial-$stage-probes.json)"
  done
  "${app[@]}" --check-screenshot "$out/tutorial-$stage.png" --probes "$out/tutorial-$stage-probes.json" \
    || fail "the screenshot does not show the $stage tutorial stage (kept at $out/tutorial-$stage.png)"
done
