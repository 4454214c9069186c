# shellcheck shell=bash
echo "smoke: an attack's replay watched from the home screen's replay list at x4, in a window under Xvfb"
# The game starts up against the embedded service, fights an attack to its end and goes home; with the scripted
# pointer it clicks the home screen's replays button, the battle's row and twice the replay's speed button. Twenty
# frames at x4 later it quits; the run writes where its last frame shows the speed and pause buttons, the exit
# button, both player panels, the speed's text, both names and the timer, and says the replay's turn and time scale.
LIBGL_ALWAYS_SOFTWARE=1 timeout 240 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 30000 --uncapped --fixed-step 0.0333 --screenshot "$out/replay-screen.png" --user-data "$out/replay-user-data" \
  -- --replay-screen-probes "$out/replay-screen-probes.json" >"$out/replay-screen.txt" 2>&1 \
  || fail "the replay screen run exited with $? (output in $out/replay-screen.txt)"
[ -s "$out/replay-screen.png" ] || fail "no screenshot at $out/replay-screen.png"
grep -q "^replay screen: turn [0-9]* at time scale 4$" "$out/replay-screen.txt" \
  || fail "the replay was not watched at x4 (output in $out/replay-screen.txt)"
grep -q '"name": "ReplayContainer/Speed/Label"' "$out/replay-screen-probes.json" 2>/dev/null \
  || fail "the replay screen showed no speed control (output in $out/replay-screen.txt)"
"${app[@]}" --check-screenshot "$out/replay-screen.png" --probes "$out/replay-screen-probes.json" \
  || fail "the screenshot does not show the replay's screen and its speed control (kept at $out/replay-screen.png)"
