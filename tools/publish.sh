#!/usr/bin/env bash
# Makes the player's folder of Risultato: dist/risultato-<rid>/ with the program, raylib's native library,
# the game's content files and (Linux) the icon, a desktop entry and the script that installs it.
#
#   tools/publish.sh                 this machine's build: native (NativeAOT) where the OS can build it
#   tools/publish.sh linux-x64 win-x64 osx-arm64
#   tools/publish.sh all             the three
#
# A native build needs its own OS (the platform's C toolchain links it): on Linux clang, lld and zlib's
# headers (Debian: clang lld zlib1g-dev, installed here when missing), on Windows the Visual Studio C++
# build tools, on macOS the Xcode command line tools. Any other target is published self-contained and
# precompiled (ReadyToRun): it runs without .NET installed, only its start-up is slower.
# RISULTATO_PUBLISH_MODE=self-contained forces that for this machine's build too.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"

host_rid() {
  local os arch
  case "$(uname -s)" in
    Linux*) os=linux ;;
    Darwin*) os=osx ;;
    MINGW*|MSYS*|CYGWIN*) os=win ;;
    *) echo "publish.sh: unknown operating system $(uname -s)" >&2; exit 2 ;;
  esac
  case "$(uname -m)" in
    x86_64|amd64) arch=x64 ;;
    aarch64|arm64) arch=arm64 ;;
    *) echo "publish.sh: unknown processor $(uname -m)" >&2; exit 2 ;;
  esac
  echo "$os-$arch"
}

# Debian's packages for a native Linux build; installed when missing (as root, or through sudo).
linux_native_prerequisites() {
  local need=()
  command -v clang >/dev/null 2>&1 || need+=(clang)
  command -v ld.lld >/dev/null 2>&1 || need+=(lld)
  [ -e /usr/include/zlib.h ] || need+=(zlib1g-dev)
  [ ${#need[@]} -eq 0 ] && return 0
  echo "publish.sh: a native build needs ${need[*]}; installing"
  local sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  if command -v apt-get >/dev/null 2>&1; then
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null \
      || { $sudo apt-get update -qq >/dev/null && $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null; } \
      || { echo "publish.sh: could not install ${need[*]}; install them and run again" >&2; exit 1; }
  else
    echo "publish.sh: install ${need[*]} (clang, lld and the zlib headers) and run again" >&2
    exit 1
  fi
}

publish() {
  local rid="$1" out="$root/dist/risultato-$1" mode
  if [ "$rid" = "$(host_rid)" ] && [ "${RISULTATO_PUBLISH_MODE:-native}" = native ]; then mode=native; else mode=self-contained; fi
  echo "== $rid ($mode) -> ${out#$root/}"
  rm -rf "$out"
  local args=(publish src/Risultato.Desktop -c Release -r "$rid" -o "$out" --nologo -p:DebugType=none -p:DebugSymbols=false)
  if [ "$mode" = native ]; then
    case "$rid" in linux-*) linux_native_prerequisites ;; esac
    args+=(-p:PublishAot=true -p:StripSymbols=true)
  else
    args+=(--self-contained true -p:PublishAot=false -p:PublishTrimmed=true)
  fi
  dotnet "${args[@]}"
  # Symbols stay with the developer.
  find "$out" \( -name '*.dbg' -o -name '*.pdb' -o -name '*.dSYM' \) -prune -exec rm -rf {} +

  local lib
  case "$rid" in
    linux-*) lib=libraylib.so ;;
    osx-*) lib=libraylib.dylib ;;
    win-*) lib=raylib.dll ;;
  esac
  [ -e "$out/$lib" ] || { echo "publish.sh: $lib is missing from $out" >&2; exit 1; }
  [ -d "$out/content/levels" ] || { echo "publish.sh: the game's content is missing from $out" >&2; exit 1; }

  case "$rid" in
    linux-*)
      dotnet run --project tools/Risultato.LevelForge -c Release -- icon "$out/risultato.png" 256 >/dev/null
      cp tools/linux/risultato.desktop tools/linux/install-desktop-entry.sh "$out/"
      chmod +x "$out/install-desktop-entry.sh" "$out/Risultato"
      ;;
  esac
  echo "   $(du -sh "$out" | cut -f1) in $(find "$out" -type f | wc -l) files; start with $out/$( [ "${rid%%-*}" = win ] && echo Risultato.exe || echo Risultato)"
}

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=("$(host_rid)")
[ "${rids[0]}" = all ] && rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|linux-arm64|win-x64|win-arm64|osx-arm64|osx-x64) publish "$rid" ;;
    *) echo "publish.sh: unknown target $rid (linux-x64, win-x64, osx-arm64, all)" >&2; exit 2 ;;
  esac
done
