#!/usr/bin/env bash
# Runs the program's main job on its built-in default: the boot road on the demo content served on loopback, from
# the launch screen through the update (script module 2) into the game. Installs what the window needs on a fresh
# Debian machine first, builds the program once in Release and then runs the built binary (a later run rebuilds only
# when a source changed). Without a display it draws under a virtual one, answers the update's question itself, logs
# in on its own and keeps three pictures: out/launch.png while the update downloads, out/login.png (the game's login
# scene), out/hub.png (the hub with module 2's "what's new" button) and out/minigame.png (the star area's arcade
# game in a busy level).
set -uo pipefail
cd "$(dirname "$0")"

pkgs=(fonts-droid-fallback fonts-dejavu-core libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libx11-xcb1 libxext6 libxrender1 libxrandr2 libxi6 libxcursor1 libxinerama1)
[ -n "${DISPLAY:-}" ] || pkgs+=(xvfb xauth)
bash tools/apt-need "${pkgs[@]}" || echo "run.sh: going on without them (texts fall back to the built-in font)"

bin=src/Shell/bin/Release/net10.0/Kesto.Shell
# A build is needed when there is no binary yet or any source is newer than it.
stale() {
  [ -x "$bin" ] || return 0
  [ -n "$(find src samples Directory.Build.props kesto.slnx \( -path '*/bin' -o -path '*/obj' \) -prune -o -type f -newer "$bin" -print -quit 2>/dev/null)" ]
}
if stale; then
  [ -x "$bin" ] && echo "run.sh: sources changed, building again…" || echo "run.sh: building (first run only)…"
  start=$SECONDS
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
  dotnet build src/Shell -c Release -v q -nologo "-clp:NoSummary;ErrorsOnly" || { echo "run.sh: the build failed"; exit 1; }
  touch "$bin"
  echo "run.sh: built $bin in $((SECONDS - start)) s"
fi

if [ -n "${DISPLAY:-}" ]; then
  exec "$bin" "$@"
fi
if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "run.sh: no display here and no xvfb-run to make one (install xvfb and xauth, or run in a desktop session)" >&2
  exit 3
fi
mkdir -p out
xvfb-run -a -s "-screen 0 1280x1024x24" "$bin" --non-interactive --download-screenshot out/launch.png --tour out "$@"
rc=$?
[ $rc -eq 0 ] && echo "no display here: ran under a virtual one; pictures: out/launch.png (the update downloading), out/login.png (the game's login), out/hub.png (the hub with module 2's button), out/minigame.png (the star catcher mid-level)"
exit $rc
