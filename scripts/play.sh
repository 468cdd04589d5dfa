#!/usr/bin/env bash
# Plays the game. On a machine without a display it still gives a look: it runs the game
# under a virtual screen for a short while, saves screenshots into a folder it names, and exits 0.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
# Published ReadyToRun with its runtime (compiled ahead of time as one image), so the game starts
# without waiting on the JIT.
dotnet publish src/Quibbet.Desktop -c Release -p:QuibbetReadyToRun=true -o artifacts/game --nologo -v q >/dev/null
game=(dotnet artifacts/game/Quibbet.Desktop.dll)

if [ -n "${DISPLAY:-}" ]; then
    exec "${game[@]}" "$@"
fi

shots="$(pwd)/screenshots"
mkdir -p "$shots"
echo "play: no display here; running the game under a virtual screen and saving screenshots to $shots"
for frames in 60 240 600; do
    xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}" --data-dir "$shots/profile" \
        --screenshot "$shots/frame_$frames.png" --frames "$frames" "$@" || true
done
# And a look at the first level, opened directly.
xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}" --data-dir "$shots/profile" \
    --scene 1_1 --screenshot "$shots/level_1_1.png" --frames 400 "$@" || true
ls -1 "$shots"/*.png 2>/dev/null || echo "play: no screenshot was saved"
exit 0
