# The kingdom inventory with a card lifted over a hex, then the map with the local fortress's panel (its bar without panels), in windows under
# Xvfb (the same user data as the kingdom map runs before: the player is on the map already, wherever the service
# put it). A second after the map shows, the first run opens the inventory and lifts the player's first kingdom card
# over a hex two steps from the fortress; a second later it writes, each frame, where the screenshot must show the
# points, the hex marker in the colour of that hex's validity and the save button. The second run writes where the
# fortress's bar must show.
echo "smoke: the kingdom inventory with a card lifted over a hex, in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 300 --fixed-step 0.0333 --screenshot "$out/kingdom-inventory.png" --user-data "$game_data" \
  -- --kingdom-map --kingdom-inventory --kingdom-inventory-probes "$out/kingdom-inventory-probes.json" >"$out/kingdom-inventory.txt" 2>&1 \
  || fail "the kingdom inventory run exited with $? (output in $out/kingdom-inventory.txt)"
grep -q "kingdom inventory: card .* lifted over" "$out/kingdom-inventory.txt" \
  || fail "the kingdom inventory lifted no card (output in $out/kingdom-inventory.txt)"
for probe in points marker "save button"; do
  grep -q "\"name\": \"$probe\"" "$out/kingdom-inventory-probes.json" \
    || fail "the kingdom inventory wrote no \"$probe\" probe (output in $out/kingdom-inventory.txt)"
done
"${app[@]}" --check-screenshot "$out/kingdom-inventory.png" --probes "$out/kingdom-inventory-probes.json" \
  || fail "the screenshot does not show the inventory's points, marker and save button (kept at $out/kingdom-inventory.png)"

echo "smoke: the kingdom map's fortress bar, in a window under Xvfb"
LIBGL_ALWAYS_SOFTWARE=1 timeout 120 xvfb-run -a -n "$((xvfb_base + (xvfb_from++ - xvfb_base) % xvfb_count))" -s "-screen 0 1280x720x24 -noreset" \
  "${app[@]}" --skip-tutorials --frames 200 --fixed-step 0.0333 --screenshot "$out/kingdom-bar.png" --user-data "$game_data" \
  -- --kingdom-map --kingdom-inventory-probes "$out/kingdom-bar-probes.json" >"$out/kingdom-bar.txt" 2>&1 \
  || fail "the kingdom bar run exited with $? (output in $out/kingdom-bar.txt)"
grep -q '"name": "fortress bar"' "$out/kingdom-bar-probes.json" \
  || fail "the kingdom map wrote no fortress bar probe (output in $out/kingdom-bar.txt)"
"${app[@]}" --check-screenshot "$out/kingdom-bar.png" --probes "$out/kingdom-bar-probes.json" \
  || fail "the screenshot does not show the fortress's bar (kept at $out/kingdom-bar.png)"
