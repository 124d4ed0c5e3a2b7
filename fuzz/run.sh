#!/usr/bin/env bash
# Fuzzes one of the game's readers with afl-fuzz through SharpFuzz.
#   fuzz/run.sh level|save|evaluator|language SECONDS
# Work goes to $FUZZ_WORK (default fuzz/out/TARGET): the instrumented build in bin/, the corpus
# AFL grows in findings/. Crashing inputs land in findings/default/crashes; replay one with
#   dotnet fuzz/out/TARGET/bin/Risultato.Fuzz.dll TARGET --once FILE
set -euo pipefail

target="${1:?usage: fuzz/run.sh level|save|evaluator|language SECONDS}"
seconds="${2:?usage: fuzz/run.sh TARGET SECONDS}"
case "$target" in level|save|evaluator|language) ;; *) echo "unknown target: $target" >&2; exit 2 ;; esac

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/.." && pwd)"
work="${FUZZ_WORK:-$here/out/$target}"
bin="$work/bin"
seeds="$work/seeds"
findings="$work/findings"
export PATH="$PATH:$HOME/.dotnet/tools"

if ! command -v afl-fuzz >/dev/null; then
    if [ "$(id -u)" = 0 ]; then apt-get install -y afl++; else sudo apt-get install -y afl++; fi
fi
if ! command -v sharpfuzz >/dev/null; then
    dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0
fi

# Each target gets its own build: sharpfuzz rewrites the assembly in place, and several targets
# may run side by side.
rm -rf "$bin"
dotnet publish "$root/fuzz/Risultato.Fuzz/Risultato.Fuzz.csproj" -c Release -o "$bin" --nologo -v quiet
sharpfuzz "$bin/Risultato.Game.dll"

rm -rf "$seeds"
mkdir -p "$seeds"
cp "$here/seeds/$target/"* "$seeds/"
case "$target" in
    level) cp "$root/src/Risultato.Game/content/levels/principiante_addizioni.json" "$seeds/" ;;
    language)
        for f in "$root"/src/Risultato.Game/content/localizedText_it.json \
                 "$root"/src/Risultato.Game/content/localizedText_de.json; do
            [ -f "$f" ] && cp "$f" "$seeds/"
        done ;;
esac

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export AFL_NO_AFFINITY=1 AFL_AUTORESUME=1
afl-fuzz -i "$seeds" -o "$findings" -x "$here/dict/game.dict" -t 10000 -m none -V "$seconds" \
    -- dotnet "$bin/Risultato.Fuzz.dll" "$target" || true

stats="$findings/default/fuzzer_stats"
if [ ! -f "$stats" ]; then
    echo "no fuzzer_stats written; afl-fuzz did not start" >&2
    exit 1
fi
echo "== $target, $seconds s"
grep -E '^(execs_done|execs_per_sec|corpus_count|edges_found|bitmap_cvg|saved_crashes|saved_hangs)' "$stats"
crashes="$(awk -F: '/^saved_crashes/ {gsub(/ /, "", $2); print $2}' "$stats")"
[ "${crashes:-0}" = 0 ]
