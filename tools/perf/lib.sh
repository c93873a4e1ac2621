# Shared by the measuring scripts (sourced, not run): the builds, a display of their own, the busy save and
# the scene the bare program draws.
# the game as it ships (published: precompiled), as the README runs it
game=out/game/Fenwold.Desktop.dll
bare=bench/Fenwold.BareRaylib/bin/Release/net10.0/Fenwold.BareRaylib.dll

# Publishes the game; builds the baseline and the save writer.
build_all() {
  dotnet publish src/Fenwold.Desktop -c Release -o out/game -nologo -v q >/dev/null &&
    dotnet build tools/SeedSave -c Release -nologo -v q >/dev/null &&
    dotnet build bench/Fenwold.BareRaylib -c Release -nologo -v q >/dev/null || { echo "build failed" >&2; exit 2; }
}

# Starts Xvfb at 540x960 on the first free display number from $1 and sets $display (":N"); extra
# arguments go to Xvfb. A data folder of its own is made in $data. Both go when the script exits.
start_display() {
  local n=$1
  shift
  while [ -e /tmp/.X$n-lock ] || [ -e /tmp/.X11-unix/X$n ]; do n=$((n + 1)); done
  Xvfb :$n -screen 0 540x960x24 -nolisten tcp "$@" >/dev/null 2>&1 &
  xvfb_pid=$!
  data=$(mktemp -d /tmp/fenwold-perf.XXXXXX)
  trap 'kill $xvfb_pid 2>/dev/null; rm -rf "$data"' EXIT
  for _ in $(seq 100); do [ -e /tmp/.X11-unix/X$n ] && break; sleep 0.05; done
  display=:$n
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
  DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_SCENE_DUMP=$scene FENWOLD_EXIT_AFTER_FRAMES=90 dotnet "$game" >/dev/null 2>&1
  [ -s "$scene" ] || { echo "the game wrote no scene dump" >&2; exit 2; }
  DISPLAY=$display BARE_SCENE=$scene dotnet "$bare" 1 | sed 's/^bare: /scene drawn by both: /'
}
