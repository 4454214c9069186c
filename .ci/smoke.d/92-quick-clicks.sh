# shellcheck shell=bash
# Sourced by .ci/smoke (helpers: app, out, game_data, fail). Quick clicks in a window under Xvfb: operating-system
# clicks whose press and release go in one go (`xdotool click 1`, as a touchpad tap does), each of which must take
# effect the first time. For the shared player, from the fortress view: the home screen's collections button, a card
# of the collection (its details open) and the back buttons, round after round. For a new player with the tutorials
# on: the intro's speech bubble, tapped on line after line ("Tap to go on"). What to click and what each click did
# are read from the game's --ui-probes file; no click is ever repeated.
quick_clicks_rounds=${SMOKE_QUICK_CLICK_ROUNDS:-4}
quick_display=""
quick_xvfb=""
quick_game=""

quick_stop() {
  if [ -n "$quick_game" ]; then kill "$quick_game" 2>/dev/null || true; wait "$quick_game" 2>/dev/null || true; fi
  if [ -n "$quick_xvfb" ]; then kill "$quick_xvfb" 2>/dev/null || true; wait "$quick_xvfb" 2>/dev/null || true; fi
  quick_game=""
  quick_xvfb=""
  return 0
}

quick_fail() {
  quick_stop
  fail "$*"
}

# jq over the run's probes file; nothing while there is none yet.
quick_q() {
  [ -s "$quick_probes" ] || return 0
  jq -r "$@" "$quick_probes" 2>/dev/null || true
}

# quick_wait SECONDS CONDITION: true once the jq condition over the probes holds; false after SECONDS or when the
# game has gone.
quick_wait() {
  local deadline=$((SECONDS + $1))
  while [ $SECONDS -lt $deadline ]; do
    kill -0 "$quick_game" 2>/dev/null || return 1
    [ "$(quick_q "$2")" = true ] && return 0
    sleep 0.2
  done
  return 1
}

# The jq selection of the pressable nodes named NAME in a layout of type LAYOUT (in any layout when LAYOUT is "").
quick_nodes() {
  printf '[.nodes[] | select(.hit and .interactable and .name == %s and (%s == "" or .layout == %s))]' \
    "$(jq -Rn --arg v "$1" '$v')" "$(jq -Rn --arg v "$2" '$v')" "$(jq -Rn --arg v "$2" '$v')"
}

# The centre of the first pressable node named NAME in a layout of type LAYOUT, as "X Y".
quick_node() {
  quick_q "$(quick_nodes "$1" "$2") | first | select(. != null) | \"\\(.cx) \\(.cy)\""
}

# quick_click NAME LAYOUT WHAT CONDITION: waits for the node and for the screen to settle, clicks it once with a
# quick click, and fails the smoke run unless the jq CONDITION holds within ten seconds.
quick_click() {
  local at
  quick_wait 30 "($(quick_nodes "$1" "$2") | length) > 0" \
    || quick_fail "no $1 to click for $3 (layouts $(quick_q '[.layouts[].type] | join(",")'); log in $quick_log)"
  # Screens slide in: a click is due once the node has stood still for a moment.
  sleep 1
  at=$(quick_node "$1" "$2")
  [ -n "$at" ] || quick_fail "the $1 went away before it was clicked, for $3"
  # shellcheck disable=SC2086
  xdotool mousemove $at
  sleep 0.1
  xdotool click 1
  quick_clicks=$((quick_clicks + 1))
  quick_wait 10 "$4" || quick_fail "a quick click on $1 at $at was lost: $3 did not follow (state $(quick_q .state), layouts $(quick_q '[.layouts[].type] | join(",")'); log in $quick_log)"
}

# quick_start NAME USER-DATA [GAME OPTION...]: the game in a window on a display of its own, writing probes.
quick_start() {
  local name=$1 data=$2 n
  shift 2
  quick_display=""
  for n in $(seq "${SMOKE_QUICK_CLICK_DISPLAY:-100}" $((${SMOKE_QUICK_CLICK_DISPLAY:-100} + 29))); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { quick_display=":$n"; break; }
  done
  [ -n "$quick_display" ] || fail "no free X display number for the quick clicks run"
  quick_probes="$PWD/$out/quick-clicks-$name-probes.json"
  quick_log="$out/quick-clicks-$name.txt"
  rm -f "$quick_probes"
  Xvfb "$quick_display" -screen 0 1280x720x24 -noreset -nolisten tcp >"$out/quick-clicks-$name-xvfb.txt" 2>&1 &
  quick_xvfb=$!
  for _ in $(seq 50); do DISPLAY=$quick_display xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done
  DISPLAY=$quick_display LIBGL_ALWAYS_SOFTWARE=1 timeout 300 "${app[@]}" --size 1280x720 --user-data "$data" "$@" \
    -- --ui-probes "$quick_probes" >"$quick_log" 2>&1 &
  quick_game=$!
  export DISPLAY=$quick_display
}

echo "smoke: quick clicks on the home screen's button and on a card in a window under Xvfb (the same user data)"
for tool in Xvfb xdotool jq; do
  command -v "$tool" >/dev/null 2>&1 || fail "the quick clicks run needs $tool"
done
quick_clicks=0
saved_display=${DISPLAY-}
quick_start home "$game_data" --skip-tutorials
quick_wait 120 '.state == "GameModeYourFortressState"' || quick_fail "the game did not reach the fortress view (log in $quick_log)"
collections='.state == "GameModeCollectionsState" and ([.layouts[].type] | index("CollectionsScreen") != null)'
for round in $(seq "$quick_clicks_rounds"); do
  quick_click CollectionsButton YourFortressScreen "the collections (round $round)" "$collections"
  quick_click Card CollectionsScreen "a card's details (round $round)" '[.layouts[].type] | index("CardDetailsScreen") != null'
  quick_click Back CardDetailsScreen "the collections again (round $round)" "$collections and ([.layouts[].type] | index(\"CardDetailsScreen\") == null)"
  quick_click Back CollectionsScreen "the fortress view again (round $round)" '.state == "GameModeYourFortressState" and ([.layouts[].type] | index("YourFortressScreen") != null)'
done
grep -q "^input: the window's button and key events are queued" "$quick_log" \
  || quick_fail "the window did not queue its input events (log in $quick_log)"
quick_stop
echo "smoke: $quick_clicks quick clicks on the home screen and the collection each took effect"

echo "smoke: quick taps on the intro tutorial's speech bubble in a window under Xvfb (a new player)"
quick_clicks=0
rm -rf "$out/quick-clicks-tutorial-user-data"
quick_start tutorial "$out/quick-clicks-tutorial-user-data"
quick_wait 180 '.tutorial.bubbleTakesTaps == true and ([.nodes[] | select(.name == "TapCatcher" and .hit)] | length > 0)' \
  || quick_fail "the intro's speech bubble never took taps (log in $quick_log)"
# Line after line while the bubble takes taps, and on into a conversation that follows within a few seconds.
while [ "$quick_clicks" -lt 8 ] && quick_wait 5 '.tutorial.bubbleTakesTaps == true'; do
  set_before=$(quick_q '.tutorial.set')
  quick_click TapCatcher "" "the bubble's next line after line $set_before" \
    ".tutorial.set != $set_before or .tutorial.bubbleTakesTaps != true"
done
[ "$quick_clicks" -ge 2 ] || quick_fail "the intro's bubble took only $quick_clicks tap(s), too few to tell quick taps count (log in $quick_log)"
quick_stop
if [ -n "$saved_display" ]; then export DISPLAY=$saved_display; else unset DISPLAY; fi
echo "smoke: $quick_clicks quick taps on the speech bubble each showed the next line"
