# Random input for the game's window through the X server, as a player's would arrive (sourced, not run).
# Coordinates are the game's window's: with $window set (an X window id), relative to that window, so a
# window manager's frame does not shift them; otherwise the screen's. RANDOM must be seeded by the caller.
# random_input does one input and prints what it did.

footer_x=(50 130 218 320 410 488)
corners=("73 110" "455 72" "470 110" "270 556" "270 846" "270 620" "132 306" "270 306" "416 306" "440 180")
latin=("Froggy" "Mr Green" "Kero 2" "zzz" "Ribbit!")
japanese=("ケロ" "かえるくん" "みどり" "ぴょん吉")
korean=("개구리" "초록이" "폴짝" "꾸꾸")

move() {
  if [ -n "${window:-}" ]; then xdotool mousemove --window "$window" "$1" "$2"; else xdotool mousemove "$1" "$2"; fi
}
tap() { # slow tap: press and release in different frames
  move "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1
}
quick_tap() { move "$1" "$2"; xdotool click 1; }
clamp() { local v=$1; ((v < 0)) && v=0; ((v > $2)) && v=$2; echo "$v"; }
drag() {
  local x=$1 y=$2 dx=$(((RANDOM % 301) - 150)) dy=$(((RANDOM % 301) - 150)) i
  move "$x" "$y"; sleep 0.2; xdotool mousedown 1
  for i in 1 2 3 4 5 6; do
    sleep 0.05
    # kept on the window: xdotool takes a negative coordinate for an option
    move $(clamp $((x + dx * i / 6)) 539) $(clamp $((y + dy * i / 6)) 959)
  done
  sleep 0.1; xdotool mouseup 1
}
wheel() {
  local button=$((RANDOM % 2 + 4)) i
  move "$1" "$2"
  for ((i = 0; i < RANDOM % 5 + 1; i++)); do xdotool click "$button"; sleep 0.05; done
}
type_text() {
  local words
  case $((RANDOM % 3)) in
    0) words=("${latin[@]}") ;;
    1) words=("${japanese[@]}") ;;
    *) words=("${korean[@]}") ;;
  esac
  local word=${words[$((RANDOM % ${#words[@]}))]}
  xdotool type --delay 40 -- "$word"
  case $((RANDOM % 4)) in
    0) xdotool key BackSpace BackSpace ;;
    1) xdotool key Return ;;
    2) xdotool key Left Delete End ;;
  esac
  echo "$word"
}
# Keys of the desktop build: Escape steps back, F11 switches full screen (pressed twice, so the window
# comes back to its size).
keys() {
  case $((RANDOM % 3)) in
    0) xdotool key Escape; echo "Escape" ;;
    1) xdotool key Escape; sleep 0.2; xdotool key Escape; echo "Escape Escape" ;;
    *) xdotool key F11; sleep 1; xdotool key F11; echo "F11 F11" ;;
  esac
}

random_input() {
  local x=$((RANDOM % 540)) y=$((RANDOM % 960)) roll=$((RANDOM % 100))
  if ((roll < 25)); then tap "$x" "$y"; echo "tap $x $y"
  elif ((roll < 35)); then quick_tap "$x" "$y"; echo "quick tap $x $y"
  elif ((roll < 55)); then x=${footer_x[$((RANDOM % 6))]}; tap "$x" 875; echo "footer $x"
  elif ((roll < 68)); then read -r x y <<<"${corners[$((RANDOM % ${#corners[@]}))]}"; tap "$x" "$y"; echo "corner $x $y"
  elif ((roll < 78)); then drag "$x" "$y"; echo "drag $x $y"
  elif ((roll < 86)); then wheel "$x" "$y"; echo "wheel $x $y"
  elif ((roll < 90)); then echo "keys $(keys)"
  else echo "type $(type_text)"
  fi
}
