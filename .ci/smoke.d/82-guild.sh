# The guild window, its banner editor and the guild vault screen in a window under Xvfb, on the start-up runs'
# player (put in the built-in open guild first when it has none). The search run opens the guild window's search
# from the guild screen and waits for the result rows; the vault run opens the vault screen and its first card's
# donation popup; the banner run opens the creation form's banner editor. Each writes where the screenshot must
# show the window's parts once its data is in, and the check reads the screenshot against that.
echo "smoke: the guild window's search with its results in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 6000 --screenshot "$out/guild-search.png" --user-data "$game_data" -- \
  --quit-in-state GameModeGuildState --steady-frames 1 --social-screen guild --join-guild bot-guild-iron-wardens \
  --guild-window search --guild-probes "$out/guild-search-probes.json" >"$out/guild-search.txt" 2>&1 \
  || fail "the guild search run exited with $? (output in $out/guild-search.txt)"
[ -s "$out/guild-search.png" ] || fail "no screenshot at $out/guild-search.png"
[ -s "$out/guild-search-probes.json" ] || fail "the guild search wrote no probes (output in $out/guild-search.txt)"
for part in rows "row name" "search button"; do
  grep -q "\"name\": \"$part\"" "$out/guild-search-probes.json" || fail "the guild search has no $part probe (probes at $out/guild-search-probes.json)"
done
"${app[@]}" --check-screenshot "$out/guild-search.png" --probes "$out/guild-search-probes.json" \
  || fail "the screenshot does not show the guild search's rows and button (kept at $out/guild-search.png)"

echo "smoke: the guild vault screen with a card's donation popup in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 6000 --screenshot "$out/guild-vault.png" --user-data "$game_data" -- \
  --quit-in-state GameModeGuildState --steady-frames 1 --social-screen guild --join-guild bot-guild-iron-wardens \
  --guild-window vault --guild-probes "$out/guild-vault-probes.json" >"$out/guild-vault.txt" 2>&1 \
  || fail "the guild vault run exited with $? (output in $out/guild-vault.txt)"
[ -s "$out/guild-vault.png" ] || fail "no screenshot at $out/guild-vault.png"
[ -s "$out/guild-vault-probes.json" ] || fail "the guild vault screen wrote no probes (output in $out/guild-vault.txt)"
for part in card "page text" donate popup; do
  grep -q "\"name\": \"$part\"" "$out/guild-vault-probes.json" || fail "the guild vault screen has no $part probe (probes at $out/guild-vault-probes.json)"
done
"${app[@]}" --check-screenshot "$out/guild-vault.png" --probes "$out/guild-vault-probes.json" \
  || fail "the screenshot does not show the vault's cards, page text and popup (kept at $out/guild-vault.png)"

echo "smoke: the guild banner editor over the creation form in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 180 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 6000 --screenshot "$out/guild-banner.png" --user-data "$game_data" -- \
  --quit-in-state GameModeGuildState --steady-frames 1 --social-screen guild --join-guild bot-guild-iron-wardens \
  --guild-window banner --guild-probes "$out/guild-banner-probes.json" >"$out/guild-banner.txt" 2>&1 \
  || fail "the guild banner editor run exited with $? (output in $out/guild-banner.txt)"
[ -s "$out/guild-banner.png" ] || fail "no screenshot at $out/guild-banner.png"
for part in banner accept; do
  grep -q "\"name\": \"$part\"" "$out/guild-banner-probes.json" 2>/dev/null \
    || fail "the guild banner editor has no $part probe (output in $out/guild-banner.txt)"
done
"${app[@]}" --check-screenshot "$out/guild-banner.png" --probes "$out/guild-banner-probes.json" \
  || fail "the screenshot does not show the banner editor's banner and accept button (kept at $out/guild-banner.png)"
