#!/usr/bin/env bash
# Backs up a live Snowguard server under load and restores the backup into a second server, then checks that
# everything the first server acknowledged before the backup began is in the second: every account (its token
# still signs in) and every slot at the last version the server answered "committed" (its data byte for byte).
# Score reports are not in this load: a report the server takes needs a real run recorded under its ticket's
# seed (bench/loadtest.sh records them); they live in the same tables and the same dump.
# Loopback only; the load is bounded in count and time, and the whole script by `timeout`.
#   packaging/server/backup-restore-check.sh sqlite       # online backup of the live file (VACUUM INTO)
#   packaging/server/backup-restore-check.sh postgres     # pg_dump -Fc of the live database, pg_restore
set -euo pipefail
kind="${1:-sqlite}"
here="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/snowguard-backup.XXXXXX")"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  if [ "$kind" = postgres ]; then throwaway_postgres_stop || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$here/src/Snowguard.Server" -c Release -o "$work/server" -nologo -v quiet >/dev/null
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

start_server() { # name, storage options...; prints the address
  local name="$1"; shift
  local port; port="$(free_port)"
  # Rate limits off: every request comes from 127.0.0.1.
  dotnet "$work/server/Snowguard.Server.dll" --urls "http://127.0.0.1:$port" "$@" \
    --Snowguard:RateLimits:PerAddressPerMinute=0 --Snowguard:RateLimits:SignUpsPerAddressPerMinute=0 \
    --Snowguard:RateLimits:PerAccountPerMinute=0 --Snowguard:RateLimits:ScoreReportsPerAccountPerMinute=0 \
    >"$work/$name.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 600); do
    if grep -q "listening on" "$work/$name.log"; then echo "http://127.0.0.1:$port"; return; fi
    sleep 0.1
  done
  cat "$work/$name.log" >&2; exit 1
}

if [ "$kind" = postgres ]; then
  # shellcheck source=/dev/null
  source "$here/.ci/throwaway-postgres.sh"
  throwaway_postgres_start >&2
  bin="$PG_THROWAWAY_BIN"
  "$bin/psql" "host=127.0.0.1 port=$(sed 's/.*Port=\([0-9]*\).*/\1/' <<<"$SNOWGUARD_TEST_POSTGRES") user=snowguard dbname=postgres" -q \
    -c "CREATE DATABASE live" -c "CREATE DATABASE restored"
  pgport="$(sed 's/.*Port=\([0-9]*\).*/\1/' <<<"$SNOWGUARD_TEST_POSTGRES")"
  first="$(start_server first --postgres "Host=127.0.0.1;Port=$pgport;Username=snowguard;Database=live")"
else
  first="$(start_server first --data-dir "$work/live")"
fi

# The load: players sign up, commit their slot again and again, take run tickets and report runs, from 8
# threads, for at most 12 s or 20,000 calls; every acknowledged answer is written down with the time it came.
python3 - "$first" "$work/acknowledged.json" "$work/backup-started" <<'PY' &
import json, os, sys, threading, time, urllib.request, base64, random
base, out, marker = sys.argv[1], sys.argv[2], sys.argv[3]
deadline = time.time() + 12
calls = [0]; lock = threading.Lock(); acked = []
def call(method, path, token=None, body=None):
    data = None if body is None else json.dumps(body).encode()
    req = urllib.request.Request(base + path, data=data, method=method)
    if body is not None: req.add_header("Content-Type", "application/json")
    if token: req.add_header("Authorization", "Bearer " + token)
    try:
        with urllib.request.urlopen(req, timeout=30) as r: return r.status, json.loads(r.read() or b"null")
    except urllib.error.HTTPError as e: return e.code, None
def player(n):
    s, acc = call("POST", "/v1/accounts", body={"displayName": f"Backup {n}"})
    if s != 201: return
    token = acc["token"]; acked.append({"at": time.time(), "kind": "account", "id": acc["accountId"], "token": token})
    version = 0
    while time.time() < deadline:
        with lock:
            if calls[0] >= 20000: return
            calls[0] += 3
        data = base64.b64encode(os.urandom(64)).decode()
        s, c = call("PUT", "/v1/slots/VRKSaveFile2", token, {"baseVersion": version, "playedMs": 1000 * (version + 1), "data": data})
        if s == 200 and c["outcome"] == "committed":
            version = c["slot"]["version"]
            acked.append({"at": time.time(), "kind": "slot", "token": token, "version": version, "data": data})
        s, t = call("POST", "/v1/runs", token)
        if s == 201: acked.append({"at": time.time(), "kind": "ticket", "token": token, "ticket": t["ticket"], "seed": t["seed"]})
threads = [threading.Thread(target=player, args=(i,)) for i in range(8)]
for t in threads: t.start()
for t in threads: t.join()
json.dump({"acked": acked}, open(out, "w"))
print(f"load: {calls[0]} calls, {len(acked)} acknowledged answers")
PY
load=$!
sleep 4
# The backup, while the load goes on.
date +%s.%N >"$work/backup-started.tmp"; mv "$work/backup-started.tmp" "$work/backup-started"
if [ "$kind" = postgres ]; then
  "$bin/pg_dump" -h 127.0.0.1 -p "$pgport" -U snowguard -Fc -f "$work/live.dump" live
  "$bin/pg_restore" -h 127.0.0.1 -p "$pgport" -U snowguard -d restored --no-owner "$work/live.dump"
  echo "backup: pg_dump -Fc, $(stat -c %s "$work/live.dump") bytes"
else
  mkdir -p "$work/restored"
  sqlite3 "$work/live/snowguard.db" "VACUUM INTO '$work/restored/snowguard.db'"
  echo "backup: VACUUM INTO, $(stat -c %s "$work/restored/snowguard.db") bytes"
fi
wait "$load"

if [ "$kind" = postgres ]; then
  second="$(start_server second --postgres "Host=127.0.0.1;Port=$pgport;Username=snowguard;Database=restored")"
else
  second="$(start_server second --data-dir "$work/restored")"
fi

# Everything acknowledged before the backup began must be in the restored server (later answers may be too).
python3 - "$second" "$work/acknowledged.json" "$work/backup-started" <<'PY'
import json, sys, urllib.request
base, path = sys.argv[1], sys.argv[2]
doc = json.load(open(path)); started = float(open(sys.argv[3]).read())
before = [a for a in doc["acked"] if a["at"] < started]
def get(p, token):
    req = urllib.request.Request(base + p, headers={"Authorization": "Bearer " + token})
    try:
        with urllib.request.urlopen(req, timeout=30) as r: return r.status, json.loads(r.read())
    except urllib.error.HTTPError as e: return e.code, None
missing = []
slots = {}
for a in before:
    if a["kind"] == "account":
        s, me = get("/v1/accounts/me", a["token"])
        if s != 200 or me["accountId"] != a["id"]: missing.append(a)
    elif a["kind"] == "slot":
        slots[a["token"]] = max(slots.get(a["token"], (0, None)), (a["version"], a["data"]))
for token, (version, data) in slots.items():
    s, slot = get("/v1/slots/VRKSaveFile2", token)
    # The restored slot is at least the last version acknowledged before the backup, and when it is that one, its bytes.
    if s != 200 or slot["version"] < version or (slot["version"] == version and slot["data"] != data): missing.append({"slot": token[:6], "version": version})
tickets = [a for a in before if a["kind"] == "ticket"]
counts = {k: sum(1 for a in before if a["kind"] == k) for k in ("account", "slot", "ticket")}
print(f"checked: {counts['account']} accounts, {len(slots)} slots at their last acknowledged version ({counts['slot']} commits before the backup; {len(tickets)} tickets issued beside them, not checked: an account keeps its newest 20)")
if missing:
    print("MISSING:", missing[:10]); sys.exit(1)
print("restore check passed")
PY
