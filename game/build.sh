#!/usr/bin/env bash
# Builds the sample game: draws its art, stages a copy of the game source with the art and the system fonts,
# then runs the Bundler twice into build/game/:
#   build/game/package   the app package, version 1.0.0
#   build/game/server    the resource-server tree, version 1.0.2 (game/updates/1.0.2 and the generated island
#                        detail pack on top: tens of bundles, several megabytes, so the first start's update
#                        takes long enough to watch)
# Nothing generated lands in game/: art goes to build/game-art/, the staged source to build/game/source/.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
GAME="$ROOT/game"
OUT="$ROOT/build/game"
ART="$ROOT/build/game-art"
CONFIG="${CONFIG:-Debug}"
BIN="$ROOT/build/bin"
FONTS=(
    /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
    /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
    /usr/share/fonts/truetype/wqy/wqy-microhei.ttc
)

say() { printf 'game/build.sh: %s\n' "$*" >&2; }

for f in "${FONTS[@]}"; do
    [ -f "$f" ] || { say "missing font $f: run ./orrery setup (fonts-dejavu-core, fonts-wqy-microhei)"; exit 2; }
done

if [ "${SKIP_DOTNET_BUILD:-0}" != 1 ]; then
    say "building the art tool and the Bundler"
    dotnet build "$ROOT/tools/Orrery.ArtGen" -c "$CONFIG" --verbosity quiet -nologo -clp:ErrorsOnly -clp:NoSummary
    dotnet build "$ROOT/tools/Orrery.Bundler" -c "$CONFIG" --verbosity quiet -nologo -clp:ErrorsOnly -clp:NoSummary
    dotnet build "$ROOT/tools/Orrery.DevServer" -c "$CONFIG" --verbosity quiet -nologo -clp:ErrorsOnly -clp:NoSummary
fi

# The message descriptors the scripts load into `pb`: the set the DevServer build compiles from game/proto.
DESCRIPTORS="$BIN/Orrery.DevServer/$CONFIG/net10.0/proto/game.pb"
[ -f "$DESCRIPTORS" ] || { say "missing $DESCRIPTORS: build tools/Orrery.DevServer first"; exit 2; }

say "drawing the art into $ART"
rm -rf "$ART"
dotnet "$BIN/Orrery.ArtGen/$CONFIG/net10.0/orrery-artgen.dll" draw --out "$ART"

# The staged source keeps its build/ folder (the development signing key and the encoding cache).
STAGE="$OUT/source"
say "staging the game source in $STAGE"
mkdir -p "$STAGE"
find "$STAGE" -mindepth 1 -maxdepth 1 ! -name build -exec rm -rf {} +
cp -R "$GAME/Assets" "$GAME/Scenes" "$GAME/settings" "$GAME/outpost.project.json" "$STAGE/"
cp -R "$ART/Assets" "$STAGE/"
mkdir -p "$STAGE/Assets/Prefabs/UI/Font"
cp "${FONTS[@]}" "$STAGE/Assets/Prefabs/UI/Font/"
cp "$DESCRIPTORS" "$STAGE/Assets/Prefabs/Config/OutpostProto.pb"
# The binding layer's own Lua modules ship in the script bundle next to the game's.
mkdir -p "$STAGE/Assets/LuaOutFile/Lua/Binding"
cp -R "$ROOT/src/Orrery.Lua/lua/." "$STAGE/Assets/LuaOutFile/Lua/Binding/"

# The start-up clip: our own frames (game/startup-clip.py), encoded by ffmpeg into the package's built-in resources.
say "drawing and encoding the start-up clip"
CLIP_FRAMES="$OUT/startup-frames"
rm -rf "$CLIP_FRAMES"
python3 "$GAME/startup-clip.py" "$CLIP_FRAMES"
mkdir -p "$STAGE/Builtin"
ffmpeg -v error -nostdin -y -framerate 30 -i "$CLIP_FRAMES/frame%03d.ppm" -c:v libx264 -preset veryfast -pix_fmt yuv420p "$STAGE/Builtin/startup.mp4"
rm -rf "$CLIP_FRAMES"

# The sounds: synthesised tones (game/sounds.py), encoded by ffmpeg as OGG Vorbis; the scripts play them by name
# ("Sound/music", "Sound/click", "Sound/build", "Sound/upgrade").
say "synthesising and encoding the sounds"
SOUNDS="$OUT/sounds"
rm -rf "$SOUNDS"
python3 "$GAME/sounds.py" "$SOUNDS"
mkdir -p "$STAGE/Assets/Prefabs/Sound"
for wav in "$SOUNDS"/*.wav; do
    ffmpeg -v error -nostdin -y -i "$wav" -c:a libvorbis -q:a 3 "$STAGE/Assets/Prefabs/Sound/$(basename "$wav" .wav).ogg"
done
rm -rf "$SOUNDS"

BUNDLER="$BIN/Orrery.Bundler/$CONFIG/net10.0/orrery-bundler.dll"
WORK="$OUT/work"
rm -rf "$WORK" "$OUT/package" "$OUT/server"

say "bundling version 1.0.0 (the package)"
dotnet "$BUNDLER" build --project "$STAGE/outpost.project.json" --out "$WORK" --version 1.0.0
mv "$WORK/package" "$OUT/package"

# The detail pack: grain textures made by game/detail-pack.py (DETAIL_FILES of them, 256 px each), new in 1.0.2.
say "bundling version 1.0.2 (the server) with game/updates/1.0.2 and the detail pack on top"
cp -R "$GAME/updates/1.0.2/." "$STAGE/"
python3 "$GAME/detail-pack.py" "$STAGE/Assets/Prefabs/Garden/Images/Detail" "${DETAIL_FILES:-32}"
dotnet "$BUNDLER" build --project "$STAGE/outpost.project.json" --out "$WORK" --version 1.0.2
mv "$WORK/server" "$OUT/server"
rm -rf "$WORK" "$STAGE/Assets/Prefabs/Garden/Images/Detail"

say "done: $OUT/package (1.0.0) and $OUT/server (1.0.2)"
