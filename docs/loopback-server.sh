# Sourced by the screenshot scripts that need a real server (docs/online-leaderboard.sh, docs/online-account.sh):
#   source docs/loopback-server.sh [more server settings]
# Builds the game and the server (Release), starts the server on a loopback port with SQLite in a temporary
# folder, waits until it answers, and stops it and removes the folder when the script ends. Sets out (the
# screenshots' folder), game (the game's program), work (the temporary folder), url (the server's address).
out=docs/screenshots
mkdir -p "$out"
dotnet build src/Snowguard -c Release -v quiet -nologo >/dev/null
dotnet build src/Snowguard.Server -c Release -v quiet -nologo >/dev/null
game=src/Snowguard/bin/Release/net10.0/Snowguard.dll
work="$(mktemp -d)"
port=$((38000 + RANDOM % 1000))
url="http://127.0.0.1:$port"
dotnet src/Snowguard.Server/bin/Release/net10.0/Snowguard.Server.dll --data-dir "$work/server" --urls "$url" "$@" >"$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 1 60); do curl -fs "$url/health" >/dev/null 2>&1 && break; sleep 0.5; done
