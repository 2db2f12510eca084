#!/usr/bin/env bash
# Renders the stage list's pictures from the stage preview scenes (needs xvfb-run and ImageMagick).
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Knockabout.Game/Content/Stages/Pictures
tmp=$(mktemp -d)
dotnet build src/Knockabout -c Release -v q
for i in 1 2 3; do
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Knockabout/bin/Release/net10.0/Knockabout.dll \
        --scene "StagePreview$i" --smoke 2 --screenshot "$tmp/stage$i.png" --data "$tmp/data"
    convert "$tmp/stage$i.png" -resize 288x162 -strip "PNG24:$out/stage$i.png"
done
rm -rf "$tmp"
echo "written: $out/stage1.png .. stage3.png"
