# Shared by the measuring scripts (sourced, not run): the builds, a display of their own, the busy save and
# the scene the bare program draws.
# the game as it ships (published: precompiled), as the README runs it
game=out/game/Fenwold.Desktop.dll
# the game runs without a cloud here: no script reaches a server it did not start
export FENWOLD_CLOUD=off
bare=bench/Fenwold.BareRaylib/bin/Release/net10.0/Fenwold.BareRaylib.dll

# Publishes the game; builds the baseline and the save writer.
build_all() {
  dotnet publish src/Fenwold.Desktop -c Release -o out/game -nologo -v q >/dev/null &&
    dotnet build tools/SeedSave -c Release -nologo -v q >/dev/null &&
    dotnet build bench/Fenwold.BareRaylib -c Release -nologo -v q >/dev/null || { echo "build failed" >&2; exit 2; }
}

# The window's size for the game and the bare program: SIZE=1080x1920 measures at another size than
# the game's default 540x960 (the screen is made that size, and each game window is sized to it as it opens).
size=${SIZE:-540x960}
bare_size=$size

# Starts Xvfb at $size on the first free display number from $1 and sets $display (":N"); extra
# arguments go to Xvfb. A data folder of its own is made in $data. Both go when the script exits.
start_display() {
  local n=$1
  shift
  while [ -e /tmp/.X$n-lock ] || [ -e /tmp/.X11-unix/X$n ]; do n=$((n + 1)); done
  Xvfb :$n -screen 0 ${size}x24 -nolisten tcp "$@" >/dev/null 2>&1 &
  xvfb_pid=$!
  data=$(mktemp -d /tmp/fenwold-perf.XXXXXX)
  # the window opens at its first size, not where a player left it
  export XDG_CONFIG_HOME=$data/config
  trap 'kill $xvfb_pid 2>/dev/null; rm -rf "$data"' EXIT
  for _ in $(seq 100); do [ -e /tmp/.X11-unix/X$n ] && break; sleep 0.05; done
  display=:$n
}

# Runs the command (a game) and, at another size than the default, sizes its window to $size as soon as
# it opens; returns the command's exit code.
sized() {
  if [ "$size" = 540x960 ]; then
    "$@"
    return
  fi
  "$@" &
  local pid=$! window
  # by its title: the command may be a wrapper (/usr/bin/time) of the game's process
  window=$(DISPLAY=$display timeout 60 xdotool search --sync --onlyvisible --name '^Fenwold$' 2>/dev/null | head -n 1)
  [ -n "$window" ] && DISPLAY=$display xdotool windowsize "$window" "${size%x*}" "${size#*x}"
  wait $pid
}

# Writes the save with sixteen grown frogs into $data.
busy_save() {
  XDG_DATA_HOME=$data dotnet tools/SeedSave/bin/Release/net10.0/SeedSave.dll busy >/dev/null || exit 2
}

# Runs the game once on $display with the save in $data and writes what it draws at its 60th scene frame
# to $data/scene.bin, for the bare program's BARE_SCENE; sets $scene. The run also fills the disk and font
# caches.
scene_dump() {
  scene=$data/scene.bin
  DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_SCENE_DUMP=$scene FENWOLD_EXIT_AFTER_FRAMES=90 sized dotnet "$game" >/dev/null 2>&1
  [ -s "$scene" ] || { echo "the game wrote no scene dump" >&2; exit 2; }
  DISPLAY=$display BARE_SCENE=$scene BARE_SIZE=$bare_size dotnet "$bare" 1 | sed 's/^bare: /scene drawn by both: /'
}
