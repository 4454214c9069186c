# shellcheck shell=bash
# The player's hands and eyes for .ci/first-session: operating-system input through xdotool on the run's display,
# screenshots of the whole screen, the interface positions the showcase's --ui-probes file gives, and the checks that end
# a run (the game gone, a crash report, "Something unexpected happened", an error dialog, a raw string key, a screen
# that does not change while something is due). Sourced; it expects DISPLAY, probes (the --ui-probes file), game_pid,
# game_log, user_data and shots (this run's screenshot folder) to be set.

# Why the current step failed; set by the helpers, read by the step runner.
why=""

# Quick clicks (press and release in one go) are what a player's mouse sends. FIRST_SESSION_SLOW_CLICKS=1 holds each
# press for a tenth of a second: a developer's way past a game that loses quick clicks, never used by CI.
click_here() {
  if [ "${FIRST_SESSION_SLOW_CLICKS:-0}" = 1 ]; then
    xdotool mousedown 1 sleep 0.1 mouseup 1
  else
    xdotool click 1
  fi
}

# The last thing the hands did, for the reasons a failure gives.
last_action="nothing yet"

click_at() {
  last_action="a click at $1,$2"
  xdotool mousemove "$1" "$2"
  sleep 0.05
  click_here
}

# Whether a point lies on the window's screen, as the probes give its size.
on_screen() {
  local w h
  w=$(q '.width // 0')
  h=$(q '.height // 0')
  [ "$1" -ge 0 ] && [ "$2" -ge 0 ] && [ "$1" -lt "${w:-0}" ] && [ "$2" -lt "${h:-0}" ]
}

# A drag with the first button: pressed at the start, carried in steps (so the game sees it move), released at the end.
drag() {
  local x0=$1 y0=$2 x1=$3 y1=$4 steps=${5:-12} i
  last_action="a drag from $x0,$y0 to $x1,$y1"
  xdotool mousemove "$x0" "$y0" mousedown 1
  sleep 0.08
  for ((i = 1; i <= steps; i++)); do
    xdotool mousemove $((x0 + (x1 - x0) * i / steps)) $((y0 + (y1 - y0) * i / steps))
    sleep 0.04
  done
  sleep 0.15
  xdotool mouseup 1
}

# jq over the last probes file; empty output when there is none yet.
q() {
  [ -s "$probes" ] || return 0
  jq -r "$@" "$probes" 2>/dev/null
}

probe_frame() { q '.frame // 0'; }

# Waits until the game has written probes again after now (so what is read next is newer than the last action).
fresh() {
  local before now deadline=$((SECONDS + 10))
  before=$(probe_frame)
  while [ $SECONDS -lt $deadline ]; do
    sleep 0.2
    now=$(probe_frame)
    [ -n "$now" ] && [ "$now" != "${before:-0}" ] && return 0
  done
  return 0
}

# The jq selection of the pressable nodes that answer to NAME: the node's own name, or the end of its path.
node_filter() {
  printf '[.nodes[] | select(.hit and .interactable and (.name == %s or (.path | endswith("/" + %s))))]' "$(jq -Rn --arg n "$1" '$n')" "$(jq -Rn --arg n "$1" '$n')"
}

# The centre of the first pressable node named NAME, as "X Y"; nothing when none shows.
node_at() {
  q "$(node_filter "$1") | first | select(. != null) | \"\(.cx) \(.cy)\""
}

# The screen hash the stuck check compares (the raw pixels of the whole screen).
screen_hash() { import -window root rgb:- 2>/dev/null | md5sum | cut -d' ' -f1; }

last_hash=""
same_since=$SECONDS

# Where this step's share of the log starts and how many crash reports there were, so each step is judged on what it
# caused (a run that goes on past a failed step does not fail every later one for the same report).
log_from=1
crashes_before=0
step_mark() {
  log_from=$(($(wc -l <"$game_log") + 1))
  crashes_before=$(find "$user_data/crashes" -name '*.crash.txt' 2>/dev/null | wc -l)
}

step_log() { tail -n +"$log_from" "$game_log"; }

# The checks every wait runs: true while the run may go on; else the reason is in $why.
healthy() {
  if ! kill -0 "$game_pid" 2>/dev/null; then
    wait "$game_pid" 2>/dev/null
    why="the game exited (status $?) (log: $game_log)"
    return 1
  fi
  local count line raw
  count=$(find "$user_data/crashes" -name '*.crash.txt' 2>/dev/null | wc -l)
  if [ "$count" -gt "$crashes_before" ]; then
    line=$(find "$user_data/crashes" -name '*.crash.txt' | sort | tail -1)
    why="a crash report was written ($line): $(tr -d '\r\357\273\277' <"$line" | grep -v -E '^(\s*|(Package|Version Code|Version Name|OS|Model|CrashReporter Key|Date):.*)$' | head -1 | cut -c1-200)"
    return 1
  fi
  line=$(step_log | grep -m1 "Something unexpected happened" || true)
  if [ -n "$line" ]; then
    why="the game said: $line (log: $game_log)"
    return 1
  fi
  # An exception that reached the engine is a crash even before its report is written.
  line=$(step_log | grep -m1 -E '^\[Exception\]|Unhandled exception' || true)
  if [ -n "$line" ]; then
    why="the game crashed: $line (log: $game_log)"
    return 1
  fi
  if [ -s "$probes" ] && [ "$(q '[.layouts[] | select(.type | test("Error"))] | length')" != "0" ]; then
    why="an error dialog shows ($(q '[.layouts[] | select(.type | test("Error")) | .type] | join(", ")')): $(step_log | grep -m1 '^alert:' || true)"
    return 1
  fi
  raw=$(q '[.rawKeys[].key] | unique | join(" ")')
  if [ -n "$raw" ]; then
    why="untranslated key(s) on screen: $raw"
    return 1
  fi
  raw=$(step_log | grep -oE '\$[A-Z][A-Z0-9_]{2,}' | sort -u | tr '\n' ' ' || true)
  if [ -n "$raw" ]; then
    why="untranslated key(s) in the log: $raw"
    return 1
  fi
  return 0
}

# The stuck check: fails when the screen has not changed for 20 s while the caller waits for something due.
not_stuck() {
  local h
  h=$(screen_hash)
  if [ "$h" != "$last_hash" ]; then
    last_hash=$h
    same_since=$SECONDS
    return 0
  fi
  if [ $((SECONDS - same_since)) -ge "${FIRST_SESSION_STUCK_SECONDS:-20}" ]; then
    why="stuck: the screen has not changed for $((SECONDS - same_since)) s while waiting for $1 after $last_action (state $(q .state), layouts $(q '[.layouts[].type] | join(",")'))"
    return 1
  fi
  return 0
}

# wait_for SECONDS WHAT JQ-CONDITION: waits until the condition over the probes is true; fails on a timeout, a stuck
# screen or any of the health checks. The condition is a jq expression giving true or false.
wait_for() {
  local limit=$1 what=$2 cond=$3 deadline=$((SECONDS + $1))
  last_hash=""
  same_since=$SECONDS
  while :; do
    healthy || return 1
    [ "$(q "$cond")" = true ] && return 0
    if [ $SECONDS -ge $deadline ]; then
      why="timed out after ${limit} s waiting for $what (state $(q .state), layouts $(q '[.layouts[].type] | join(",")'), tutorial $(q '.tutorial.running'))"
      return 1
    fi
    not_stuck "$what" || return 1
    sleep 0.5
  done
}

# Waits for a pressable node named NAME and clicks its centre.
click_node() {
  local name=$1 limit=${2:-30} at
  wait_for "$limit" "the \"$name\" button" "($(node_filter "$name") | length) > 0" || return 1
  at=$(node_at "$name")
  # shellcheck disable=SC2086
  click_at $at
  fresh
}

# click_until NAME SECONDS WHAT JQ-CONDITION: clicks NAME until the condition holds (a player clicks again when a
# click during a screen's change did nothing), at most three times, SECONDS each.
click_until() {
  local name=$1 limit=$2 what=$3 cond=$4 n
  for n in 1 2 3; do
    click_node "$name" || return 1
    wait_for "$limit" "$what" "$cond" && return 0
    case $why in timed\ out*) ;; *) return 1 ;; esac
  done
  return 1
}

# Clicks the pressable node named NAME if one shows now; false (and no click) when none does.
click_node_now() {
  local at
  at=$(node_at "$1")
  [ -n "$at" ] || return 1
  # shellcheck disable=SC2086
  click_at $at
}

# A screenshot of the whole screen for a step, in this run's folder.
shot() {
  import -window root "$shots/$1.png" 2>/dev/null || true
}

# Presses a card of build mode's deck at X Y and lifts it straight up (a sideways drag in the deck scrolls it);
# lift_y is where the pointer stands then, the button still down.
lift_y=0
press_and_lift() {
  local x0=$1 y0=$2 i
  lift_y=$((y0 - 240))
  [ $lift_y -lt 40 ] && lift_y=40
  xdotool mousemove "$x0" "$y0" mousedown 1
  sleep 0.08
  for i in 1 2 3 4 5 6; do
    xdotool mousemove "$x0" $((y0 + (lift_y - y0) * i / 6))
    sleep 0.05
  done
}

# Carries the held pointer from X0 Y0 to X1 Y1 in steps and lets the button go there.
carry_and_release() {
  local x0=$1 y0=$2 x1=$3 y1=$4 i
  for i in $(seq 1 10); do
    xdotool mousemove $((x0 + (x1 - x0) * i / 10)) $((y0 + (y1 - y0) * i / 10))
    sleep 0.04
  done
  sleep 0.15
  xdotool mouseup 1
}

# A drag out of build mode's deck: the card lifted first, then carried to the end.
drag_lifted() {
  last_action="a drag out of the deck from $1,$2 to $3,$4"
  press_and_lift "$1" "$2"
  carry_and_release "$1" "$lift_y" "$3" "$4"
}

# The layout types seen while following (a step checks what it went through).
seen_layouts=" "

# follow_tutorial SECONDS WHAT CONDITION [NODE...]: taps the speech bubble on and follows the tutorial's pointer (a
# drag along its path when it shows the hand, else a click on its cut-out), as a player does what the tutorial
# shows, until the jq CONDITION holds. When the tutorial shows nothing to do, the first of the NODEs that shows is
# clicked (a results screen's exit, a reward's tap area).
# While the tutorial's pointer drags a card of the battle hand, that card is in the light and every other card of the
# hand is dimmed (the probes' "dimmed"). The overlay may still be fading in, so it is asked again for up to 3 s.
hand_dimmed_around() {
  local x=$1 y=$2 tries bad
  [ "$(q '(.battle.hand // []) | length')" -gt 1 ] 2>/dev/null || return 0
  for tries in 1 2 3 4 5 6 7 8 9 10; do
    bad=$(q --argjson x "$x" --argjson y "$y" '[.battle.hand[] | ($x >= .x and $x < .x + .w and $y >= .y and $y < .y + .h) as $own
      | select(.dimmed == $own) | "\(.name) \(if $own then "dimmed" else "not dimmed" end)"] | join(", ")')
    [ -z "$bad" ] && return 0
    sleep 0.3
  done
  why="the tutorial singles out the card at $x,$y, but in the hand: $bad"
  return 1
}

follow_tutorial() {
  local limit=$1 what=$2 cond=$3 deadline=$((SECONDS + $1)) acted=0 node at
  local -a fallbacks=("${@:4}") t
  last_hash=""
  same_since=$SECONDS
  while :; do
    healthy || return 1
    for node in $(q '.layouts[].type'); do
      case $seen_layouts in *" $node "*) ;; *) seen_layouts="$seen_layouts$node " ;; esac
    done
    [ "$(q "$cond")" = true ] && return 0
    if [ $SECONDS -ge $deadline ]; then
      why="timed out after ${limit} s following the tutorial to $what (state $(q .state), tutorial \"$(q .tutorial.running)\", pointer $(q '.tutorial.pointer // "none"'), layouts $(q '[.layouts[].type] | join(",")'))"
      return 1
    fi
    not_stuck "$what" || return 1
    if [ $SECONDS -ge $acted ]; then
      # bubble, pointer, path start x y, path end x y, cut-out centre x y, bubble catcher centre x y, state
      read -r -a t <<<"$(q '[.tutorial.bubbleTakesTaps, (.tutorial.pointer // "none"), (.tutorial.pathStart.x // 0), (.tutorial.pathStart.y // 0),
        (.tutorial.pathEnd.x // 0), (.tutorial.pathEnd.y // 0), (.tutorial.focus.cx // -1), (.tutorial.focus.cy // -1),
        (([.nodes[] | select(.name == "TapCatcher" and .hit) | .cx] | first) // (.width / 2 | floor)),
        (([.nodes[] | select(.name == "TapCatcher" and .hit) | .cy] | first) // (.height / 2 | floor)), .state] | map(tostring) | join(" ")')"
      if [ ${#t[@]} -lt 11 ]; then
        sleep 0.5
        continue
      fi
      if [ "${t[0]}" = true ]; then
        click_at "${t[8]}" "${t[9]}"
        acted=$((SECONDS + 1))
      elif [ "${t[1]}" = ShownHand ] && [ "${t[2]} ${t[3]}" != "${t[4]} ${t[5]}" ]; then
        # A player can only follow a pointer that stays on the screen.
        if ! on_screen "${t[2]}" "${t[3]}" || ! on_screen "${t[4]}" "${t[5]}"; then
          why="the tutorial's pointer runs from ${t[2]},${t[3]} to ${t[4]},${t[5]}, off the $(q .width)x$(q .height) screen, while waiting for $what"
          return 1
        fi
        if [ "${t[10]}" != GameModeBuildState ] && ! hand_dimmed_around "${t[2]}" "${t[3]}"; then
          return 1
        fi
        if [ "${t[10]}" = GameModeBuildState ]; then drag_lifted "${t[@]:2:4}"; else drag "${t[@]:2:4}"; fi
        acted=$((SECONDS + 3))
      elif [ "${t[1]}" != none ] && [ "${t[1]}" != Hidden ] && [ "${t[6]}" -ge 0 ]; then
        click_at "${t[6]}" "${t[7]}"
        acted=$((SECONDS + 2))
      else
        for node in "${fallbacks[@]}"; do
          at=$(node_at "$node")
          if [ -n "$at" ]; then
            # shellcheck disable=SC2086
            click_at $at
            acted=$((SECONDS + 2))
            break
          fi
        done
      fi
      fresh
    fi
    sleep 0.3
  done
}
