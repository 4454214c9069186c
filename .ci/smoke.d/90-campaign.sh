# The campaign in a window under Xvfb: the fortress view with the attack button's badge lit, the battle hub with its
# chapter entries, chapter 1's map (its low-poly world map behind the markers) with level 1's dialog open, and
# chapter 1's map with its world map withheld (the levels laid flat under the panel saying so). Each
# run starts up against the embedded service in its own user data, goes from the fortress view to its screen, lets it
# settle, writes where the screenshot must show the chapter art, stars, locks, badges, pips, rewards and the world
# map, and quits; the check reads the screenshot against those probes.
for screen in home hub map map-error; do
  echo "smoke: the campaign's $screen screen in a window under Xvfb"
  LIBGL_ALWAYS_SOFTWARE=1 timeout 300 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
    "${app[@]}" --skip-tutorials --frames 30000 --uncapped --fixed-step 0.0333 --screenshot "$out/campaign-$screen.png" --user-data "$out/campaign-user-data" \
    -- --campaign-probes "$out/campaign-$screen-probes.json" --campaign-screen "$screen" >"$out/campaign-$screen.txt" 2>&1 \
    || fail "the campaign's $screen run exited with $? (output in $out/campaign-$screen.txt)"
  grep -q "campaign: [1-9][0-9]* probe(s) of the $screen screen written" "$out/campaign-$screen.txt" \
    || fail "the campaign's $screen screen was not reached (output in $out/campaign-$screen.txt)"
  if [ "$screen" = map ]; then
    grep -q 'campaign: the world map "campaign_map_chapter1" shows' "$out/campaign-$screen.txt" \
      || fail "chapter 1's world map was not drawn behind its markers (output in $out/campaign-$screen.txt)"
    grep -q "campaign: the paths are drawn with their templates' textures" "$out/campaign-$screen.txt" \
      || fail "chapter 1's paths were drawn without their templates (output in $out/campaign-$screen.txt)"
  fi
  "${app[@]}" --check-screenshot "$out/campaign-$screen.png" --probes "$out/campaign-$screen-probes.json" \
    || fail "the screenshot does not show the campaign's $screen screen (kept at $out/campaign-$screen.png)"
done
