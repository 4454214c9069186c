# The social screens in a window under Xvfb, on the start-up runs' player: the guild screen's my-guild tab (the
# player joins the built-in open guild first) and the profile tab of the profile screen. Each run settles in its
# state before the screenshot (--steady-frames waits for the replies), writes where the screenshot must show the
# screen's parts, and the check reads the screenshot against that.
echo "smoke: the guild screen's my-guild tab in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 6000 --screenshot "$out/guild.png" --user-data "$game_data" -- \
  --quit-in-state GameModeGuildState --steady-frames 1 --social-screen guild --join-guild bot-guild-iron-wardens \
  --social-probes "$out/guild-probes.json" >"$out/guild.txt" 2>&1 || fail "the guild screen run exited with $? (output in $out/guild.txt)"
[ -s "$out/guild.png" ] || fail "no screenshot at $out/guild.png"
[ -s "$out/guild-probes.json" ] || fail "the guild screen wrote no probes (output in $out/guild.txt)"
grep -q '"name": "wall"' "$out/guild-probes.json" || fail "the guild screen showed no wall message to check (probes at $out/guild-probes.json)"
"${app[@]}" --check-screenshot "$out/guild.png" --probes "$out/guild-probes.json" \
  || fail "the screenshot does not show the guild's banner and wall (kept at $out/guild.png)"

echo "smoke: the profile screen's profile tab in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 6000 --screenshot "$out/profile.png" --user-data "$game_data" -- \
  --quit-in-state GameModeYourFortressState --steady-frames 1 --social-screen profile \
  --social-probes "$out/profile-probes.json" >"$out/profile.txt" 2>&1 || fail "the profile screen run exited with $? (output in $out/profile.txt)"
[ -s "$out/profile.png" ] || fail "no screenshot at $out/profile.png"
[ -s "$out/profile-probes.json" ] || fail "the profile screen wrote no probes (output in $out/profile.txt)"
for part in name badge statistics; do
  grep -q "\"name\": \"$part\"" "$out/profile-probes.json" || fail "the profile screen has no $part probe (probes at $out/profile-probes.json)"
done
"${app[@]}" --check-screenshot "$out/profile.png" --probes "$out/profile-probes.json" \
  || fail "the screenshot does not show the profile's name, badge and statistics (kept at $out/profile.png)"
