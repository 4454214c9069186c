# shellcheck shell=bash
# The steps of .ci/later-sessions, in the order a level-8 player takes them over two sessions. Each returns 0 when the
# step did what it must, else 1 with the reason in $why. Sourced after .ci/first-session.d/drive.sh and steps.sh
# (their hands, eyes, back_home and play_battle); it expects service_url, device (the game's device id, once the game
# has made it), second_device, events_log and tool (the command that sends game events to the service) to be set.

# jq: the fortress view shows the fortress: its rooms on screen, their middle inside the middle of the window (a
# wrecked scene draws them off to a side or not at all).
fortress_there='(.rooms | length) > 0 and (([.rooms[].at.x] | add / length) as $x | ([.rooms[].at.y] | add / length) as $y
  | $x > .width * 0.2 and $x < .width * 0.8 and $y > .height * 0.2 and $y < .height * 0.8)'

# Back to the fortress view, then the fortress must be there.
go_home() {
  back_home "${1:-60}" || return 1
  sleep 1
  fresh
  if [ "$(q "$fortress_there")" != true ]; then
    why="the fortress view shows no fortress in its middle after coming back ($(q '.rooms | length') rooms, at $(q '[.rooms[] | "\(.at.x),\(.at.y)"] | join(" ")'))"
    return 1
  fi
}

# jq: the pressable nodes whose name or shown text matches the regular expression $re (any case).
text_filter='[.nodes[] | select(.hit and .interactable and ((.name + " " + .text) | test($re; "i")))]'

text_at() { q --arg re "$1" "$text_filter | first | select(. != null) | \"\(.cx) \(.cy)\""; }

# Waits for a pressable node whose name or text matches REGEX and clicks it.
click_text() {
  local re=$1 limit=${2:-30} at
  wait_for "$limit" "a button matching /$re/" "$(printf '%s | length > 0' "${text_filter//\$re/$(jq -Rn --arg r "$re" '$r')}")" || return 1
  at=$(text_at "$re")
  # shellcheck disable=SC2086
  click_at $at
  fresh
}

# Sends game events to the service as DEVICE (KEY JSON pairs); the last reply on stdout, everything in the events log.
send_events() {
  local as=$1 out
  shift
  out=$("${tool[@]}" events --connect "$service_url" --device "$as" "$@" 2>>"$events_log")
  local rc=$?
  printf '%s\n' "$out" >>"$events_log"
  printf '%s\n' "$out" | tail -1
  return $rc
}

layouts_have() { printf '([.layouts[].type] | index("%s") != null)' "$1"; }

# --- the first session (the service's clock a week and a day behind) ---

step_start() {
  wait_for 150 "the fortress view after start-up" "$home" || return 1
  device=$(tr -d '[:space:]' <"$user_data/device-id" 2>/dev/null)
  [ -n "$device" ] || { why="the game wrote no device id to $user_data/device-id"; return 1; }
}

# The player is raised to level 8 with currencies through the administrative update (pushed to the running game),
# with what a level-8 player has won by then: three spells (a raid takes three heroes and three spells) and kingdom
# cards to place; a second account is made and raised for the guild.
step_raise() {
  local reply level
  reply=$(send_events "$device" AdminUpdatePlayer '{"data": {"level": 8, "gold": 250000, "crystals": 20000, "stone": 100000, "crowns": 600,
    "cards": {"20001": 2, "20002": 2, "20003": 2, "50001": 2, "50002": 1}}}') \
    || { why="the service refused the administrative update: $(tail -1 "$events_log")"; return 1; }
  level=$(jq -r '.scriptData.playerProfile.level // empty' <<<"$reply")
  [ "$level" = 8 ] || { why="the administrative update's reply shows level ${level:-none}, not 8"; return 1; }
  send_events "$second_device" AdminUpdatePlayer '{"data": {"level": 8, "gold": 50000}}' >/dev/null \
    && send_events "$second_device" UpdatePlayerName '{"playerName": "Second"}' >/dev/null \
    || { why="the second account could not be made: $(tail -1 "$events_log")"; return 1; }
  sleep 2
  fresh
  go_home 30
}

step_join_kingdom() {
  click_until KingdomsButton 30 "the kingdom map with the fortress on it" '.kingdom.home != null and ((.kingdom.hexes // []) | length) > 0' || return 1
  sleep 2
  shot "kingdom-joined"
  local at
  at=$(q '.kingdom.home as $h | [.kingdom.hexes[] | select(.x == $h.x and .y == $h.y and .stands == "playerFortress")] | length')
  [ "${at:-0}" -gt 0 ] || { why="the kingdom map does not show the player's fortress on its hex $(q '.kingdom.home | "\(.x),\(.y)"')"; return 1; }
  go_home
}

guild_info() { send_events "$device" GetMyGuildInfo '{"data": {}}'; }

step_guild_found() {
  click_until GuildButton 20 "the guild screen" "$(layouts_have GuildScreen)" || return 1
  click_node Create 20 || return 1
  click_node NameField 20 || return 1
  sleep 0.3
  last_action="typing the guild's name"
  xdotool type --delay 60 "Stone Hall"
  sleep 0.5
  click_node OpenToggle 10 || return 1
  click_node CreateButton 10 || return 1
  wait_for 30 "the new guild's screen" "$(layouts_have GuildScreen) and ($(node_filter TabMembers) | length) > 0" || return 1
  shot "guild-founded"
  local name
  name=$(guild_info | jq -r '.scriptData.guild.name // empty')
  [ "$name" = "Stone Hall" ] || { why="the service holds no guild \"Stone Hall\" for the player (${name:-none})"; return 1; }
  go_home
}

step_guild_banner() {
  local before after
  before=$(guild_info | jq -c '.scriptData.guild.banner')
  click_until GuildButton 20 "the guild screen" "$(layouts_have GuildScreen) and ($(node_filter EditGuild) | length) > 0" || return 1
  click_node EditGuild 20 || return 1
  click_node EditBanner 20 || return 1
  # The icon tab's second icon (its third when the banner has the second already), then a colour for it.
  local icon=IconElement2
  [ "$(jq -r '.icon // empty' <<<"$before")" = banner_icon_02 ] && icon=IconElement3
  click_node IconTab 10 || return 1
  click_node "$icon" 10 || return 1
  click_node PrimaryColour 10 || return 1
  click_node Colour4 10 || return 1
  sleep 1
  shot "guild-banner-edited"
  click_node AcceptBanner 10 || return 1
  click_node SaveButton 10 || return 1
  wait_for 30 "the guild screen after saving" "$(layouts_have GuildScreen) and ($(node_filter EditGuild) | length) > 0" || return 1
  sleep 1
  after=$(guild_info | jq -c '.scriptData.guild.banner')
  [ "$before" != "$after" ] || { why="the guild's banner is the same on the service after it was edited and saved: $after"; return 1; }
  go_home
}

step_guild_promote() {
  local hash second rank
  hash=$(guild_info | jq -r '.scriptData.guild.hash // empty')
  [ -n "$hash" ] || { why="the player has no guild on the service"; return 1; }
  second=$(send_events "$second_device" JoinGuild "{\"guildHash\": \"$hash\"}") || { why="the second account could not join the guild: $(tail -1 "$events_log")"; return 1; }
  click_until GuildButton 20 "the guild screen" "$(layouts_have GuildScreen) and ($(node_filter TabMembers) | length) > 0" || return 1
  click_node TabMembers 20 || return 1
  # The second account's row in the member list, then its promotion.
  click_text 'Second' 20 || return 1
  sleep 1
  shot "guild-member"
  click_text 'promote' 20 || return 1
  sleep 1
  click_node_now Button0 || true
  sleep 2
  fresh
  shot "guild-promoted"
  second_id=$(grep -F "\"device\":\"$second_device\"" "$events_log" | head -1 | jq -r '.userId // empty')
  rank=$(guild_info | jq -r --arg id "$second_id" '[.. | objects | select(.playerId? == $id and .rank? != null) | .rank] | first // empty')
  case $rank in
    ""|member|Member) why="the second account's rank on the service is \"${rank:-none}\" after the promotion"; return 1 ;;
  esac
  # The member list must show the new rank at once (without a restart).
  click_node_now Back || xdotool key Escape
  sleep 1.5
  fresh
  shot "guild-members-after"
  go_home
}

# --- the later session (the service's clock on time: the move's cooldown is over, the guild's vault is open) ---

# Back after eight days, news waits outside battles (the day's new missions, a vault that finished unlocking), so the
# offline summary may stand over the fortress view: going home closes it.
step_restart() {
  restart_session || return 1
  wait_for 150 "the fortress view or the offline summary after the restart" "($home) or $(layouts_have OfflineActivityWidget)" || return 1
  go_home 30
}

open_kingdom() {
  click_until KingdomsButton 30 "the kingdom map" '.kingdom.home != null and ((.kingdom.hexes // []) | length) > 0' || return 1
  sleep 2
  fresh
}

# jq: the hexes a fortress could move to: empty, buildable, no resource, outside the own boundary, on terrain the pie menu offers a
# move on (.moveSite: the biome and the land around), well inside the screen.
move_targets='. as $d | [.kingdom.hexes[] | select(.stands == "" and .buildable and (.resource | not) and .moveSite and (.mine | not)
  and .at.x > 120 and .at.x < $d.width - 120 and .at.y > 140 and .at.y < $d.height - 120)]
  | . as $a | [range(0; $a | length; 3)] | map($a[.])[0:10][] | "\(.at.x) \(.at.y)"'

step_kingdom_move() {
  local before after spots spot tried=0
  open_kingdom || return 1
  before=$(q '.kingdom.home | "\(.x),\(.y)"')
  mapfile -t spots < <(q "$move_targets")
  [ ${#spots[@]} -gt 0 ] || { why="the kingdom map shows no empty buildable hex to move to"; return 1; }
  for spot in "${spots[@]}"; do
    tried=$((tried + 1))
    # shellcheck disable=SC2086
    click_at $spot
    fresh
    if wait_for 8 "the move button" "($(node_filter MoveFortress) | length) > 0" 2>/dev/null; then
      shot "kingdom-move-offered"
      click_node MoveFortress 10 || return 1
      # The move screen: the move's price on its button, pressed to move.
      click_node Window/Move 15 || return 1
      sleep 1
      click_node_now Button0 || true
      wait_for 30 "the fortress on its new hex" ".kingdom.home | \"\(.x),\(.y)\" != \"$before\"" || return 1
      sleep 2
      shot "kingdom-moved"
      after=$(q '.kingdom.home | "\(.x),\(.y)"')
      go_home
      return
    fi
    # Not Escape: on the kingdom map it leaves for the fortress view. The next hex's tap moves the pie menu there;
    # whatever else the tap opened is closed first.
    back_to_map || return 1
  done
  why="none of the $tried empty hexes tried offered a pressable move (the fortress at $before)"
  return 1
}

home_hex_at() { q '.kingdom.home as $h | [.kingdom.hexes[] | select(.x == $h.x and .y == $h.y)] | first | select(. != null) | "\(.at.x) \(.at.y)"'; }

step_kingdom_upgrade() {
  local before at
  open_kingdom || return 1
  before=$(q '.kingdom.home.level')
  at=$(home_hex_at)
  [ -n "$at" ] || { why="the player's fortress hex is not on screen"; return 1; }
  # shellcheck disable=SC2086
  click_at $at
  fresh
  click_node UpgradeButton 15 || return 1
  click_node_now Button0 || true
  wait_for 30 "the fortress's level to go up" "(.kingdom.home.level // 0) > $before" || return 1
  shot "kingdom-upgraded"
  go_home
}

# jq: outposts a raid can be sent to, on screen, nearest to the fortress first (as the screen measures): no gate keeper
# (a tap on one opens the kingdoms' coming-soon window) and none of a biome above the fortress's.
outposts='. as $d | (.kingdom.home as $h | [.kingdom.hexes[] | select(.x == $h.x and .y == $h.y)] | first) as $me
  | [.kingdom.hexes[] | select(.stands == "outpost" and .encounter != "gateKeeper" and .biome <= $me.biome and .at.x > 60 and .at.x < $d.width - 60 and .at.y > 120 and .at.y < $d.height - 100)]
  | sort_by(pow(.at.x - $me.at.x; 2) + pow(.at.y - $me.at.y; 2)) | .[0:3][] | "\(.at.x) \(.at.y)"'

step_kingdom_raid() {
  local spots
  open_kingdom || return 1
  mapfile -t spots < <(q "$outposts")
  [ ${#spots[@]} -gt 0 ] || { why="no outpost shows on the kingdom map"; return 1; }
  # shellcheck disable=SC2086
  click_at ${spots[0]}
  fresh
  # The outpost's panel: its attack button leads to the raid's party.
  click_node Window/Attack 15 || return 1
  sleep 2
  fresh
  shot "kingdom-raid-deck"
  # The party screen fills the raid's deck from the free cards the player owns (three heroes, three spells); a
  # press on one of its cards only shows the card.
  click_node Send 15 || return 1
  wait_for 30 "a raid party on its way" '[(.kingdom.parties // [])[] | select(.status != "Home")] | length > 0' \
    || { why="no raid party set out after Send: $why"; return 1; }
  shot "kingdom-raid-sent"
  go_home
}

# The party sent by kingdom-raid, seen arriving on the kingdom map: last of the session, so that its travel time
# passes while the other steps run.
step_raid_arrived() {
  open_kingdom || return 1
  [ "$(q '(.kingdom.parties // []) | length > 0')" = true ] || { why="the player has no raid party out (kingdom-raid sent none)"; return 1; }
  wait_for 400 "the raid party to arrive" '[(.kingdom.parties // [])[] | select(.status | test("Sieg|Arriv|Attack"; "i"))] | length > 0' || return 1
  shot "kingdom-raid-arrived"
  go_home
}

step_kingdom_card() {
  local before after spots
  open_kingdom || return 1
  click_node Inventory 15 || return 1
  sleep 2
  fresh
  shot "kingdom-inventory"
  before=$(q '[.kingdom.hexes[] | select(.stands == "kingdomCard")] | length')
  # Hexes the placement takes (.cardSite: inside the boundary, two steps or more from the fortress, free, no
  # resource), nearest the middle of the map's part of the screen: clear of the card row below and the bar above, with
  # room over the marker for its Accept button.
  mapfile -t spots < <(q '. as $d | [.kingdom.hexes[] | select(.cardSite)]
    | sort_by(pow(.at.x - $d.width / 2; 2) + pow(.at.y - (250 + ($d.height - 450) / 2); 2)) | .[] | "\(.at.x) \(.at.y)"')
  local cards
  # The row's cards ("Card <id>"), dragged, not pressed.
  mapfile -t cards < <(q '[.nodes[] | select(.hit and .drag and (.name | test("^Card [0-9]+$")))] | .[] | "\(.cx) \(.cy)"')
  [ ${#cards[@]} -gt 0 ] || { why="the inventory shows no kingdom card to place"; return 1; }
  [ ${#spots[@]} -gt 0 ] || { why="no empty hex inside the player's boundary shows"; return 1; }
  # The row lifts a card only on a steep drag (a flatter one scrolls the row): straight up first, then to the hex.
  local from to
  read -r -a from <<<"${cards[0]}"
  read -r -a to <<<"${spots[0]}"
  last_action="a card lifted from ${from[*]} and dragged to ${to[*]}"
  xdotool mousemove "${from[0]}" "${from[1]}" mousedown 1
  sleep 0.08
  xdotool mousemove "${from[0]}" $((from[1] - 24))
  sleep 0.08
  local drag_rest x y
  drag_rest=$(for i in $(seq 1 12); do echo "$((from[0] + (to[0] - from[0]) * i / 12)) $((from[1] - 24 + (to[1] - from[1] + 24) * i / 12))"; done)
  while read -r x y; do
    xdotool mousemove "$x" "$y"
    sleep 0.04
  done <<<"$drag_rest"
  sleep 0.15
  xdotool mouseup 1
  fresh
  sleep 1
  click_node Accept 10 || return 1
  sleep 2
  click_node Save 15 || return 1
  wait_for 30 "the kingdom card on the map" "[.kingdom.hexes[] | select(.stands == \"kingdomCard\")] | length > $before" || return 1
  shot "kingdom-card-placed"
  go_home
}

step_kingdom_boards() {
  local before
  open_kingdom || return 1
  before=$(q '[.layouts[].type] | sort | join(",")')
  click_node Leaderboard 15 || return 1
  wait_for 20 "the kingdom leaderboard" "([.layouts[].type] | sort | join(\",\")) != \"$before\"" || return 1
  sleep 2
  shot "kingdom-leaderboard"
  back_to_map || return 1
  # The full log opens inside the map's screen, with its own close button.
  click_node OpenLog 15 || return 1
  wait_for 20 "the kingdom log" "($(node_filter CloseLog) | length) > 0" || return 1
  sleep 2
  shot "kingdom-log"
  go_home
}

back_to_map() {
  local deadline=$((SECONDS + 30)) at
  while [ "$(q '[.layouts[].type] | . == ["ConnectivityWidget","KingdomMapScreen"] or . == ["KingdomMapScreen"]')" != true ]; do
    healthy || return 1
    [ $SECONDS -lt $deadline ] || { why="the kingdom map did not show again (layouts $(q '[.layouts[].type] | join(",")'))"; return 1; }
    at=$(q '[.nodes[] | select(.hit and .interactable and .layout != "KingdomMapScreen" and (.name | test("^(Back|Close|CloseButton|CancelButton|X)$")))] | first | select(. != null) | "\(.cx) \(.cy)"')
    # shellcheck disable=SC2086
    if [ -n "$at" ]; then click_at $at; else xdotool key Escape; fi
    fresh
    sleep 1
  done
}

step_guild_donate() {
  local before after
  before=$(guild_info | jq -c '.scriptData.guild.guildVault.donatedPoints // 0')
  click_until GuildButton 20 "the guild screen" "$(layouts_have GuildScreen) and ($(node_filter VaultSlot) | length) > 0" || return 1
  click_node VaultSlot 15 || return 1
  sleep 1
  fresh
  shot "guild-vault"
  click_text 'donate' 15 || return 1
  sleep 1
  fresh
  # Whatever the donation asks for next (a card to give, a confirmation) is taken as offered.
  local n
  for n in 1 2 3; do
    click_node_now Button0 || { [ -n "$(text_at 'donate|confirm|give')" ] && click_text 'donate|confirm|give' 5; } || true
    sleep 1.5
    fresh
  done
  shot "guild-donated"
  after=$(guild_info | jq -c '.scriptData.guild.guildVault.donatedPoints // 0')
  [ "$after" -gt "$before" ] || { why="the open guild vault on the service holds $after points after Donate, $before before"; return 1; }
  go_home
}

# The challenge opens at level 10: the player reaches it in this session (the level pushed to the game while the
# fortress view shows, which must open the challenge without leaving the view).
step_challenge() {
  local reply deadline
  reply=$(send_events "$device" AdminUpdatePlayer '{"data": {"level": 10}}') || { why="the service refused level 10: $(tail -1 "$events_log")"; return 1; }
  sleep 3
  fresh
  click_until ChallengeButton 20 "the challenge's portal choice" "$(layouts_have ChallengePortalSelectionScreen)" || return 1
  sleep 2
  fresh
  shot "challenge-open"
  # The challenge is a defence of the player's own fortress: its waves, then a portal for them, then Start.
  click_node NextButton 15 || return 1
  click_node Portal1 15 || return 1
  click_node StartButton 15 || return 1
  wait_for 60 "the challenge's defence" '.state == "GameModeDefenseState"' || return 1
  sleep 3
  fresh
  shot "challenge-battle"
  if [ "$(q '. as $d | (.rooms | length) > 0 and ([.rooms[] | select(.at.x > 0 and .at.x < $d.width and .at.y > 0 and .at.y < $d.height)] | length) > 0')" != true ]; then
    why="the challenge's defence shows no room of the fortress on screen"
    return 1
  fi
  # The defence runs a while (its attackers walk from the portal), then the player leaves it with its Exit: the
  # results (or a question first) and their own exit lead back where the challenge started.
  sleep 8
  click_node ExitButton 10 || return 1
  deadline=$((SECONDS + 60))
  while [ "$(q "$home")" != true ]; do
    healthy || return 1
    [ $SECONDS -lt $deadline ] || { why="the challenge's exit did not lead home in 60 s (state $(q .state), layouts $(q '[.layouts[].type] | join(",")'))"; return 1; }
    if [ "$(q "$(layouts_have CombatResultsScreen)")" = true ] && [ ! -e "$shots/challenge-results.png" ]; then
      sleep 1
      shot "challenge-results"
    fi
    click_node_now Button0 || click_node_now ExitButton || click_node_now ExitResultsButton || click_node_now TapArea || true
    fresh
    sleep 1.5
  done
  wait_for 60 "where the challenge started (the fortress view)" "$home" \
    || { why="Exit from the challenge did not lead back where it started: $why"; return 1; }
  go_home
}

buy_one() {
  local k=$1 tiles gold_before gold_after
  wait_for 20 "the store's tiles" "$(layouts_have StoreScreen) and ([.nodes[] | select(.name == \"Tile\" and .hit)] | length) > 0" || return 1
  gold_before=$(q '[.nodes[] | select(.name == "GoldCount") | .text] | first // ""')
  mapfile -t tiles < <(q '.nodes[] | select(.name == "Tile" and .hit) | "\(.cx) \(.cy)"')
  # shellcheck disable=SC2086
  click_at ${tiles[$(( (k - 1) % ${#tiles[@]} ))]}
  fresh
  wait_for 20 "the store's buy dialog" "$(layouts_have MultiOptionDialog)" || return 1
  sleep 1
  shot "store-dialog-$k"
  # The dialog's buttons must not overlap (a dialog drawn wrong puts them over each other).
  if [ "$(q '[.nodes[] | select(.layout == "MultiOptionDialog" and .hit)] as $b | [$b[] as $p | $b[] as $o | select($p.path < $o.path and $p.x < $o.x + $o.w and $o.x < $p.x + $p.w and $p.y < $o.y + $o.h and $o.y < $p.y + $p.h and ($o.path | startswith($p.path) | not) and ($p.path | startswith($o.path) | not))] | length')" != 0 ]; then
    why="the store's buy dialog $k draws its buttons over each other"
    return 1
  fi
  click_node Button0 || return 1
  local taps=0
  last_hash=""
  same_since=$SECONDS
  while :; do
    healthy || return 1
    sleep 1
    fresh
    [ "$(q "$(layouts_have StoreScreen) and ([.layouts[].type] | map(test(\"Dialog|Rewards\")) | any | not)")" = true ] && break
    taps=$((taps + 1))
    [ $taps -le 60 ] || { why="purchase $k did not come back to the store after 60 taps (layouts $(q '[.layouts[].type] | join(",")'))"; return 1; }
    not_stuck "purchase $k to end" || return 1
    click_node_now TapArea || click_node_now CloseButton || click_node_now Button0 || true
  done
  gold_after=$(q '[.nodes[] | select(.name == "GoldCount") | .text] | first // ""')
  if [ -n "$gold_before" ] && [ "$gold_before" = "$gold_after" ]; then
    why="the store's gold reads $gold_after after purchase $k, as before it"
    return 1
  fi
}

step_store_two() {
  click_until StoreButton 15 "the store" "$(layouts_have StoreScreen)" || return 1
  buy_one 1 || return 1
  buy_one 2 || return 1
  shot "store-after-two"
  go_home
}

# Opens a screen from the fortress view and waits until it shows something new (a state, a layout, or a screen on a
# canvas of its own such as the options: a node named SHOWN).
open_screen() {
  local button=$1 what=$2 shown=${3:-} before
  before=$(q '[.layouts[].type] | sort | join(",")')
  click_node "$button" || return 1
  wait_for 15 "$what to open" ".state != \"GameModeYourFortressState\" or ([.layouts[].type] | sort | join(\",\")) != \"$before\"$([ -n "$shown" ] && printf ' or (%s | length) > 0' "$(node_filter "$shown")")" \
    || { why="$what did not open: $why"; return 1; }
  sleep 2
  fresh
}

# The seasons open at 100 medals (the best ever held): the player has won them by this session.
step_seasons() {
  send_events "$device" AdminUpdatePlayer '{"data": {"medals": 120}}' >/dev/null || { why="the service refused the medals: $(tail -1 "$events_log")"; return 1; }
  sleep 2
  fresh
  open_screen SeasonsButton "the seasons" || return 1
  [ "$(q '.state == "GameModeYourFortressState" and ([.layouts[].type] | map(test("Season")) | any | not)')" = true ] \
    && { why="the seasons button opened no seasons screen (layouts $(q '[.layouts[].type] | join(",")'))"; return 1; }
  shot "seasons-open"
  # The first time, the opt-in screen: entered, it leads to the seasons screen with its tiles.
  if [ "$(q "$(layouts_have SeasonsOptInScreen)")" = true ]; then
    click_node EnterSeasons 10 || return 1
    wait_for 20 "the seasons screen" "$(layouts_have SeasonsScreen)" || return 1
    sleep 2
    fresh
    shot "seasons-tiles"
  fi
  go_home
}

step_missions() {
  open_screen MissionsButton "the missions" || return 1
  shot "missions-open"
  local before after
  before=$(q '[.nodes[] | select(.layout | test("Mission")) | .text] | join("|")')
  click_text 'reroll|re-roll|replace|swap' 15 || return 1
  sleep 1
  click_node_now Button0 || true
  sleep 2
  fresh
  after=$(q '[.nodes[] | select(.layout | test("Mission")) | .text] | join("|")')
  shot "missions-rerolled"
  [ "$before" != "$after" ] || { why="the missions screen shows the same after a reroll"; return 1; }
  go_home
}

# The profile, then its Edit (the avatar picker): the picker must show something new over the profile.
step_profile() {
  local before
  open_screen ProfileHUD "the profile" || return 1
  shot "profile-open"
  before=$(q '[.nodes[] | select(.hit) | .path] | sort | join(",")')
  click_node EditButton 10 || return 1
  wait_for 15 "the profile's editor" "([.nodes[] | select(.hit) | .path] | sort | join(\",\")) != \"$before\"" || return 1
  sleep 1.5
  fresh
  shot "profile-avatars"
  go_home
}
# The options show over the fortress view (which still counts as home): closed with their own button.
step_options() {
  local close="OptionsScreen(Clone)/Window/Actions/Close"
  open_screen SoundButton "the options" "$close" || return 1
  shot "options-open"
  click_node "$close" 10 || return 1
  wait_for 10 "the options to close" "($(node_filter "$close") | length) == 0" || return 1
  go_home
}
