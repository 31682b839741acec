#!/usr/bin/env bash
# protocol-fault.sh WORK GAME: GAME (the shipped, trimmed binary) signs in to a server whose sign-up answer
# lacks the token, and must say it is a protocol fault naming the member and play on this computer's store,
# keeping no account: the records' required members survive trimming. The server is a few lines of Python on
# loopback, stopped when the script ends; the game's run is 300 headless frames.
set -euo pipefail
work="$1"
game="$2"
port="$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')"
python3 - "$port" > "$work/faulty-server.log" 2>&1 <<'PY' &
import http.server, json, sys

class Answers(http.server.BaseHTTPRequestHandler):
    def answer(self, status, body):
        data = json.dumps(body).encode()
        self.send_response(status)
        self.send_header("Content-Type", "application/json")
        self.send_header("Content-Length", str(len(data)))
        self.end_headers()
        self.wfile.write(data)

    def do_POST(self):
        self.rfile.read(int(self.headers.get("Content-Length") or 0))
        if self.path == "/v1/accounts": self.answer(201, {"accountId": "a1"})  # no token
        else: self.answer(404, {"error": "not-found", "message": "no such call"})

    def do_GET(self):
        if self.path == "/health": self.answer(200, "ok")
        else: self.answer(404, {"error": "not-found", "message": "no such call"})

http.server.ThreadingHTTPServer(("127.0.0.1", int(sys.argv[1])), Answers).serve_forever()
PY
pid=$!
trap 'kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true' EXIT
url="http://127.0.0.1:$port"
for _ in $(seq 1 100); do
  curl -fsS "$url/health" >/dev/null 2>&1 && break
  sleep 0.1
done
rm -rf "$work/fault-game"
"$game" --headless --seed 5 --frames 300 --services "$url" --data-dir "$work/fault-game" > "$work/fault-game.txt" 2>&1
grep -q "cannot be used (protocol fault: .*'token'" "$work/fault-game.txt" \
  || { cat "$work/fault-game.txt" >&2; echo "protocol-fault: the game did not call the answer without a token a protocol fault" >&2; exit 1; }
[ ! -e "$work/fault-game/data/online" ] || [ -z "$(ls -A "$work/fault-game/data/online")" ] \
  || { echo "protocol-fault: the game kept an account from an answer without a token" >&2; exit 1; }
echo "  protocol fault: the AOT binary refused the sign-up answer without its token and played on this computer's store"
