#!/usr/bin/env bash
# Regenerates the typed client the server's tests call every route with (tests/Risultato.Server.Tests/Client)
# from the OpenAPI document the server serves. Run after changing a route, its statuses or its messages.
set -euo pipefail
cd "$(dirname "$0")/.."
out=tests/Risultato.Server.Tests/Client
tools_dir="${KIOTA_TOOL_PATH:-$HOME/.dotnet/kiota-1.38.0}"
[ -x "$tools_dir/kiota" ] || dotnet tool install --tool-path "$tools_dir" Microsoft.OpenApi.Kiota --version 1.38.0 >/dev/null
dotnet build src/Risultato.Server -v q >/dev/null
data="$(mktemp -d)"
port=$((20000 + RANDOM % 30000))
dotnet src/Risultato.Server/bin/Debug/net10.0/Risultato.Server.dll --urls "http://127.0.0.1:$port" --data-dir "$data" >/dev/null 2>&1 &
server=$!
trap 'kill $server 2>/dev/null; rm -rf "$data"' EXIT
for _ in $(seq 1 100); do curl -sf "http://127.0.0.1:$port/readyz" >/dev/null && break; sleep 0.1; done
mkdir -p "$out"
curl -sf "http://127.0.0.1:$port/openapi/v1.json" -o "$out/openapi.json"
# The document names the address it was fetched from; the client is told its server when it is made.
python3 - "$out/openapi.json" <<'PY'
import json, sys
path = sys.argv[1]
doc = json.load(open(path))
doc.pop("servers", None)
json.dump(doc, open(path, "w"), indent=2)
open(path, "a").write("\n")
PY
rm -rf "$out/Generated"
"$tools_dir/kiota" generate -l CSharp -d "$out/openapi.json" -o "$out/Generated" -c RisultatoClient -n Risultato.Server.Tests.Client \
  --exclude-backward-compatible --clean-output --log-level Warning
rm -f "$out/Generated/kiota-lock.json" "$out/Generated/.kiota.log"
echo "client generated in $out/Generated"
