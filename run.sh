#!/usr/bin/env bash
# Runs the program's main job on its built-in default: the boot road on the demo content served on loopback, from
# the launch screen through the update (script module 2) into the game. Installs what the window needs on a fresh
# Debian machine first. Without a display it draws under a virtual one, answers the update's question itself, logs in
# on its own and keeps three pictures: out/launch.png while the update downloads, out/login.png (the game's login
# scene), out/hub.png (the hub with module 2's "what's new" button).
set -uo pipefail
cd "$(dirname "$0")"

need=()
pkgs=(fonts-droid-fallback fonts-dejavu-core libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libx11-xcb1 libxext6 libxrender1 libxrandr2 libxi6 libxcursor1 libxinerama1)
[ -n "${DISPLAY:-}" ] || pkgs+=(xvfb xauth)
for p in "${pkgs[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || need+=("$p"); done
if [ ${#need[@]} -gt 0 ]; then
  sudo=(); [ "$(id -u)" -eq 0 ] || sudo=(sudo)
  export DEBIAN_FRONTEND=noninteractive
  "${sudo[@]}" apt-get update -qq >/dev/null 2>&1 || true
  "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 || echo "could not install: ${need[*]}"
fi

if [ -n "${DISPLAY:-}" ]; then
  exec dotnet run --project src/Shell -- "$@"
fi
mkdir -p out
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/Shell -- --non-interactive \
  --download-screenshot out/launch.png --tour out "$@"
rc=$?
[ $rc -eq 0 ] && echo "no display here: ran under a virtual one; pictures: out/launch.png (the update downloading), out/login.png (the game's login), out/hub.png (the hub with module 2's button)"
exit $rc
