# shellcheck shell=bash
# The steps of .ci/first-session, in the order a new player takes them. Each returns 0 when the step did what it
# must, else 1 with the reason in $why. Sourced after drive.sh; `audio` (audio or silent) is the run's kind.

home='(.state == "GameModeYourFortressState") and ([.layouts[].type] | index("YourFortressScreen") != null)'

# jq: rooms built (not being placed) in the probes.
rooms_built='[.rooms[] | select(.placing | not)] | length'

# jq: what build mode's deck puts on the fortress, built (rooms and the hatches on stairs), and the one being placed.
items_built='[.rooms[], (.hatches // [])[] | select(.placing | not)] | length'
item_placing='[.rooms[], (.hatches // [])[] | select(.placing)]'

# jq: the vault slots of the tray that hold a vault.
tray_filled='[.nodes[] | select(.name | test("DisplayVault")) | select(.key != "$VAULT_SLOT_EMPTY")] | length'

# A seeded pick among N things (0 to N-1).
pick() { echo $((RANDOM % $1)); }

step_start() {
  wait_for 150 "the fortress view after start-up" "$home" || return 1
  if [ "$audio" = audio ]; then
    if grep -q "runs silent" "$game_log"; then
      why="the game runs silent with ALSA's null device: $(grep -m1 "runs silent" "$game_log")"
      return 1
    fi
  elif ! grep -q "runs silent" "$game_log"; then
    why="the game did not say it runs silent with no audio device"
    return 1
  fi
}

step_intro() {
  follow_tutorial 30 "the intro tutorial" '.tutorial.running == "ftue_intro"' || return 1
  follow_tutorial 300 "the end of the intro's battle" '.battle.finished == true' || { why="$why (the intro's battle did not end: turn $(q '.battle.turn // "none"'))"; return 1; }
  shot "01-intro-battle-end"
  local stars
  stars=$(q '.battle.stars')
  if [ "${stars:-0}" -lt 1 ]; then
    why="the intro's battle ended without a star ($(q .battle.condition))"
    return 1
  fi
  follow_tutorial 120 "the fortress view after the intro" "$home and .tutorial.running != \"ftue_intro\"" ExitResultsButton TapArea Back
}

step_build_tutorial() {
  local before after
  before=$(q "$rooms_built")
  follow_tutorial 60 "the build-mode tutorial" '.tutorial.running == "ftue_build_mode"' || return 1
  follow_tutorial 60 "build mode in the tutorial" '.state == "GameModeBuildState"' || return 1
  before=$(q "$rooms_built")
  follow_tutorial 180 "the build-mode tutorial's room placed" "($rooms_built) > $before or .state != \"GameModeBuildState\"" || return 1
  after=$(q "$rooms_built")
  shot "02-build-tutorial-placed"
  if [ "${after:-0}" -le "${before:-0}" ]; then
    why="the build-mode tutorial left build mode with no room placed on its marked cell ($before rooms before, ${after:-none} after)"
    return 1
  fi
  follow_tutorial 180 "the end of the build-mode tutorial" "$home and (.tutorial.running | test(\"ftue_build_mode\") | not)" || return 1
}

step_vault_tutorial() {
  seen_layouts=" "
  follow_tutorial 60 "the vault tutorial" '.tutorial.running == "ftue_vaults"' || return 1
  follow_tutorial 180 "the end of the vault tutorial" "$home and .tutorial.running != \"ftue_vaults\"" TapArea Button0 || return 1
  case $seen_layouts in
    *" VaultRewardsScreen "*) ;;
    *) why="the vault tutorial ended with no vault opened (no reward screen showed; screens seen:$seen_layouts)"; return 1 ;;
  esac
}

# Plays cards from the hand until the battle ends: a card that can be played now, dragged onto a room on screen.
play_battle() {
  local limit=$1 deadline=$((SECONDS + $1)) cards rooms c r played=0
  last_hash=""
  same_since=$SECONDS
  while :; do
    healthy || return 1
    [ "$(q '.battle.finished')" = true ] && return 0
    if [ $SECONDS -ge $deadline ]; then
      why="timed out after $limit s playing the battle (turn $(q '.battle.turn'), $played card(s) played, state $(q .state))"
      return 1
    fi
    not_stuck "the battle to go on" || return 1
    mapfile -t cards < <(q '.battle.hand[]? | select(.canCast) | "\(.cx) \(.cy)"')
    mapfile -t rooms < <(q '. as $d | .rooms[] | select((.placing | not) and .at.x > 20 and .at.x < $d.width - 20 and .at.y > 40 and .at.y < $d.height - 160) | "\(.at.x) \(.at.y)"')
    if [ ${#cards[@]} -gt 0 ] && [ ${#rooms[@]} -gt 0 ]; then
      c=${cards[$(pick ${#cards[@]})]}
      r=${rooms[$(pick ${#rooms[@]})]}
      # shellcheck disable=SC2086
      drag $c $r
      played=$((played + 1))
      fresh
      sleep 1
    else
      sleep 0.5
    fi
  done
}

# Clicks the results screen's exit until the screen after it shows.
leave_results() {
  local deadline=$((SECONDS + 60)) at
  while [ "$(q .state)" = GameModeAttackResultsState ]; do
    healthy || return 1
    if [ $SECONDS -ge $deadline ]; then
      why="the results screen did not give way to clicks on its exit for 60 s (layouts $(q '[.layouts[].type] | join(",")'))"
      return 1
    fi
    at=$(node_at ExitResultsButton)
    # shellcheck disable=SC2086
    [ -n "$at" ] && click_at $at
    fresh
    sleep 1.5
  done
}

# Clicks Back (or a close button) until the fortress view shows again.
back_home() {
  local deadline=$((SECONDS + ${1:-60})) node at
  last_hash=""
  same_since=$SECONDS
  while :; do
    healthy || return 1
    [ "$(q "$home")" = true ] && [ "$(q '[.layouts[].type] | map(select(test("Dialog"))) | length')" = 0 ] && return 0
    if [ $SECONDS -ge $deadline ]; then
      why="could not get back to the fortress view (state $(q .state), layouts $(q '[.layouts[].type] | join(",")'))"
      return 1
    fi
    at=""
    for node in Back Close CloseButton CancelButton ExitResultsButton TapArea; do
      at=$(node_at "$node")
      [ -n "$at" ] && break
    done
    # shellcheck disable=SC2086
    if [ -n "$at" ]; then click_at $at; elif [ "$(q "$home")" != true ]; then xdotool key Escape; fi
    fresh
    sleep 1.5
  done
}

step_campaign() {
  click_node AttackButton || return 1
  wait_for 30 "the battle hub" '[.layouts[].type] | index("BattleHUBScreen") != null' || return 1
  click_node ChapterEntry1 || return 1
  click_node LevelMarker1 || return 1
  click_node Start || return 1
  # A campaign level may open on the attack's planning (its Start button begins the battle) or go straight in.
  wait_for 60 "the attack's planning or the attack" '.state == "GameModeAttackPlanningState" or .state == "GameModeAttackState"' || return 1
  if [ "$(q .state)" = GameModeAttackPlanningState ]; then
    click_node StartButton || return 1
  fi
  wait_for 60 "the attack with cards in the hand" '.state == "GameModeAttackState" and ((.battle.hand // []) | length) > 0' || return 1
  play_battle 300 || return 1
  wait_for 30 "the results screen" '[.layouts[].type] | index("CombatResultsScreen") != null' || return 1
  sleep 2
  shot "04-campaign-results"
  local stars
  stars=$(q '.battle.stars // 0')
  if [ "${stars:-0}" -lt 1 ]; then
    why="Campaign 1-1 ended without a star ($(q .battle.condition))"
    return 1
  fi
  leave_results || return 1
  back_home 60
}

# jq: empty cells next to the built rooms (left, right, above), as screen points inside the view.
free_cells='. as $d | [.rooms[] | select(.placing | not)] as $r
  | ([$r[] as $a | $r[] as $b | select($a.gridX < $b.gridX) | ($b.at.x - $a.at.x) / (($b.gridX + $b.gridWidth / 2) - ($a.gridX + $a.gridWidth / 2))] | first) as $cw
  | ([$r[] as $a | $r[] as $b | select($a.gridY < $b.gridY) | ($b.at.y - $a.at.y) / (($b.gridY + $b.gridHeight / 2) - ($a.gridY + $a.gridHeight / 2))] | first) as $ch
  | select($cw != null and $ch != null) | $r[0] as $o
  | def taken($x; $y): any($r[]; $x >= .gridX and $x < .gridX + .gridWidth and $y >= .gridY and $y < .gridY + .gridHeight);
    [($r[] | [.gridX - 1, .gridY], [.gridX + .gridWidth, .gridY], [.gridX, .gridY + 1])] | unique
  | map(select(taken(.[0]; .[1]) | not)
    | [($o.at.x + (.[0] + 0.5 - ($o.gridX + $o.gridWidth / 2)) * $cw), ($o.at.y + (.[1] + 0.5 - ($o.gridY + $o.gridHeight / 2)) * $ch)] | map(floor))
  | map(select(.[0] > 20 and .[0] < $d.width - 20 and .[1] > 80 and .[1] < $d.height - 160))[] | "\(.[0]) \(.[1])"'

# Takes a room card out of build mode's deck and lets it go on one of the places the game marks for it while it is
# held (the markers a player sees); false when no room comes out of the deck or the game marks no place.
place_from_deck() {
  local x0=$1 y0=$2 k held="" x1 y1
  last_action="a room card dragged out of the deck from $x0,$y0"
  press_and_lift "$x0" "$y0"
  for k in $(seq 1 10); do
    sleep 0.3
    fresh
    held=$(q "$item_placing | length")
    [ "${held:-0}" -gt 0 ] && break
  done
  mapfile -t spots < <(q '. as $d | .placements[] | select(.cx > 10 and .cy > 10 and .cx < $d.width - 10 and .cy < $d.height - 10) | "\(.cx) \(.cy)"')
  if [ "${held:-0}" -eq 0 ] || [ ${#spots[@]} -eq 0 ]; then
    xdotool mouseup 1
    return 1
  fi
  read -r x1 y1 <<<"${spots[$(pick ${#spots[@]})]}"
  last_action="a room carried from the deck to the marked place at $x1,$y1"
  carry_and_release "$x0" "$lift_y" "$x1" "$y1"
}

# A room let go where it cannot stay waits where it is, outlined red: it is picked up there and carried to a place
# the game marks for it. False when none waits or the game marks no place.
carry_placing() {
  local at x0 y0 x1 y1 k i
  at=$(q "$item_placing"' | .[] | "\(.at.x) \(.at.y)"' | head -1)
  [ -n "$at" ] || return 1
  read -r x0 y0 <<<"$at"
  last_action="the room waiting at $x0,$y0 picked up"
  xdotool mousemove "$x0" "$y0" mousedown 1
  sleep 0.08
  for i in 1 2 3; do
    xdotool mousemove $((x0 + 4 * i)) "$y0"
    sleep 0.05
  done
  for k in $(seq 1 10); do
    sleep 0.3
    fresh
    mapfile -t spots < <(q '. as $d | .placements[] | select(.cx > 10 and .cy > 10 and .cx < $d.width - 10 and .cy < $d.height - 10) | "\(.cx) \(.cy)"')
    [ ${#spots[@]} -gt 0 ] && break
  done
  if [ ${#spots[@]} -eq 0 ]; then
    xdotool mouseup 1
    return 1
  fi
  read -r x1 y1 <<<"${spots[$(pick ${#spots[@]})]}"
  last_action="the waiting room carried to the marked place at $x1,$y1"
  carry_and_release $((x0 + 12)) "$y0" "$x1" "$y1"
}

step_build() {
  local before after cards card try
  click_until EditFortressButton 10 "build mode" '.state == "GameModeBuildState" and ([.layouts[].type] | index("EditFortressScreen") != null)' || return 1
  sleep 1
  fresh
  before=$(q "$items_built")
  for try in 1 2 3 4 5 6; do
    mapfile -t cards < <(q '.nodes[] | select(.hit and (.path | test("/BuildModeDeck/Content/"))) | "\(.cx) \(.cy)"')
    if [ ${#cards[@]} -eq 0 ]; then
      why="build mode's deck shows no room card to buy"
      return 1
    fi
    if [ -n "$(q "$item_placing"' | .[] | .typeId')" ]; then
      carry_placing
    else
      card=${cards[$(pick ${#cards[@]})]}
      # shellcheck disable=SC2086
      place_from_deck $card
    fi
    sleep 1.5
    fresh
    after=$(q "$items_built")
    [ "${after:-0}" -gt "$before" ] && [ -z "$(q "$item_placing"' | .[] | .typeId')" ] && break
  done
  shot "05-build-placed"
  if [ "${after:-0}" -le "$before" ] || [ -n "$(q "$item_placing"' | .[] | .typeId')" ]; then
    why="no room bought in build mode stayed on a marked place after $try tries ($before items before, ${after:-none} after$( [ -n "$(q "$item_placing"' | .[] | .typeId')" ] && echo ", one left being placed"))"
    return 1
  fi
  click_node Save || return 1
  wait_for 60 "the fortress view after saving" "$home" || return 1
  sleep 2
  after=$(q "$items_built")
  if [ "${after:-0}" -le "$before" ]; then
    why="the saved fortress has $after rooms and hatches, not the $((before + 1)) build mode had"
    return 1
  fi
}

step_store_vault() {
  local tiles tile gold_before gold_after taps=0
  click_until StoreButton 15 "the store" '([.layouts[].type] | index("StoreScreen") != null) and ([.nodes[] | select(.name == "Tile" and .hit)] | length) > 0' || return 1
  gold_before=$(q '[.nodes[] | select(.name == "GoldCount") | .text] | first // ""')
  mapfile -t tiles < <(q '.nodes[] | select(.name == "Tile" and .hit) | "\(.cx) \(.cy)"')
  tile=${tiles[$(pick ${#tiles[@]})]}
  # shellcheck disable=SC2086
  click_at $tile
  fresh
  wait_for 20 "the store's buy dialog" '[.layouts[].type] | index("MultiOptionDialog") != null' || return 1
  click_node Button0 || return 1
  # A bought vault opens at once: its rewards are revealed one tap at a time, then the store shows again.
  wait_for 30 "the bought vault's rewards" '[.layouts[].type] | index("VaultRewardsScreen") != null' || return 1
  shot "06-store-vault-opened"
  last_hash=""
  same_since=$SECONDS
  while [ "$(q '[.layouts[].type] | index("VaultRewardsScreen") != null')" = true ]; do
    healthy || return 1
    taps=$((taps + 1))
    if [ $taps -gt 60 ]; then
      why="the bought vault's rewards did not end after 60 taps"
      return 1
    fi
    not_stuck "the bought vault's rewards" || return 1
    click_node_now TapArea || click_node_now CloseButton || click_node_now Button0 || true
    sleep 0.8
    fresh
  done
  wait_for 30 "the store after the vault" '([.layouts[].type] | index("StoreScreen") != null) or (.state == "GameModeYourFortressState")' || return 1
  gold_after=$(q '[.nodes[] | select(.name == "GoldCount") | .text] | first // ""')
  shot "06-store-vault-after"
  if [ -n "$gold_before" ] && [ "$gold_before" = "$gold_after" ]; then
    why="the store's gold reads $gold_after after the purchase, as before it"
    return 1
  fi
  back_home 60 || return 1
}

# Opens a screen from the fortress view's button and back: it must show something it did not show before.
open_and_back() {
  local button=$1 what=$2 before
  before=$(q '[.layouts[].type] | sort | join(",")')
  click_node "$button" || return 1
  wait_for 15 "$what to open" ".state != \"GameModeYourFortressState\" or ([.layouts[].type] | sort | join(\",\")) != \"$before\"" \
    || { why="$what did not open: $why"; return 1; }
  sleep 2
  shot "07-$button-open"
  back_home 60
}

step_missions() { open_and_back MissionsButton "the missions"; }
step_seasons() { open_and_back SeasonsButton "the seasons"; }
step_challenge() { open_and_back ChallengeButton "the challenge"; }

step_replay() {
  local entries entry
  click_node ReplaysButton || return 1
  wait_for 30 "the replay list" '[.layouts[].type] | index("ReplaySelectionScreen") != null' || return 1
  wait_for 20 "a replay in the list" '[.nodes[] | select(.hit and .layout == "ReplaySelectionScreen" and (.name | test("^(Back|Search|SearchButton)$") | not))] | length > 0' || return 1
  mapfile -t entries < <(q '[.nodes[] | select(.hit and .layout == "ReplaySelectionScreen" and (.name | test("^(Back|Search|SearchButton)$") | not))]
    | (map(select((.name + " " + .key) | test("watch|play|replay"; "i"))) + .) | .[0] | "\(.cx) \(.cy)"')
  entry=${entries[0]}
  # shellcheck disable=SC2086
  click_at $entry
  fresh
  wait_for 60 "the replay to play" '.battle.replay == true' || return 1
  sleep 3
  shot "08-replay-playing"
  wait_for 360 "the replay's end" '.battle == null or .battle.finished == true' || return 1
  shot "08-replay-end"
  back_home 90
}

# After a failed step (with FIRST_SESSION_KEEP_GOING=1): back to the fortress view if the game lets us, closing
# an error dialog on the way (the failure has been counted).
recover() {
  local deadline=$((SECONDS + 60)) node at
  while kill -0 "$game_pid" 2>/dev/null && [ $SECONDS -lt $deadline ]; do
    if [ "$(q "$home")" = true ] && [ "$(q '[.layouts[].type] | map(select(test("Dialog"))) | length')" = 0 ]; then
      return 0
    fi
    at=""
    for node in Button0 Back Close CloseButton CancelButton ExitResultsButton TapArea SkipButton; do
      at=$(node_at "$node")
      [ -n "$at" ] && break
    done
    # shellcheck disable=SC2086
    if [ -n "$at" ]; then click_at $at; else xdotool key Escape; fi
    fresh
    sleep 1.5
  done
  echo "first-session: could not get back to the fortress view after the failure (state $(q .state), layouts $(q '[.layouts[].type] | join(",")'))" >&2
}
