# Sourced by .ci/smoke (see README.md here): build mode's edit screen in a window under Xvfb (the same user data).
echo "smoke: build mode's edit screen with a room card pulled from the deck, in a window under Xvfb (the same user data)"
# From the fortress view the run enters build mode, pulls the first room card the points pay for out of the deck and
# holds the new room over the first marked cell; it writes where the deck's card, another marked cell, the selection
# frame's arrow and the info panel's name must show, quits, and the check reads the screenshot against that.
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 3000 --screenshot "$out/edit-screen.png" --user-data "$game_data" -- --edit-screen-probes "$out/edit-screen-probes.json" \
  >"$out/edit-screen.txt" 2>&1 || fail "the edit screen run exited with $? (output in $out/edit-screen.txt)"
for probe in "deck card" "marked cell" "frame arrow" "info name"; do
  grep -q "\"name\": \"$probe\"" "$out/edit-screen-probes.json" 2>/dev/null \
    || fail "the edit screen run wrote no \"$probe\" probe (output in $out/edit-screen.txt)"
done
"${app[@]}" --check-screenshot "$out/edit-screen.png" --probes "$out/edit-screen-probes.json" \
  || fail "the screenshot does not show the edit screen with the deck, the marked cells and the selection (kept at $out/edit-screen.png)"
