#!/usr/bin/env bash
# Backs up a live Snowguard server under load and restores the backup into a second server, then checks that
# everything the first server acknowledged before the backup began is in the second: every account (its token
# still signs in) and every device linked to it (its own token too), every slot at the last version the server
# answered "committed" (its data byte for byte), the newest run tickets, and every score report answered 202:
# its run is there, a listed one with its run and replay on the board, a pending one still pending, and listed by
# the restored server's verifier. The live web server verifies nothing itself: a verifier process beside it lists
# the first reports and is stopped once it has listed a few, and the backup is taken once a few more wait in the
# queue, so that it holds both listed and pending ones; the load goes on meanwhile and stops 2 s after the backup.
# Loopback only; the load is bounded in count and time, and the whole script by `timeout` in .ci/run.
#   packaging/server/backup-restore-check.sh sqlite       # online backup of the live file (VACUUM INTO)
#   packaging/server/backup-restore-check.sh postgres     # pg_dump -Fc of the live database, pg_restore
set -euo pipefail
kind="${1:-sqlite}"
here="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/snowguard-backup.XXXXXX")"
started_at=$SECONDS
cleanup() {
  for f in "$work"/*.pid; do [ -e "$f" ] && kill "$(cat "$f")" 2>/dev/null || true; done
  wait 2>/dev/null || true
  if [ "$kind" = postgres ]; then throwaway_postgres_stop || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

# The load-test tool records the runs the score reports carry; its build holds the server's program too.
dotnet build "$here/bench/Snowguard.LoadTest" -c Release -o "$work/load" -nologo -v quiet >/dev/null
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

start_server() { # name, options...; prints the address
  local name="$1"; shift
  local port; port="$(free_port)"
  # Rate limits off: every request comes from 127.0.0.1.
  dotnet "$work/load/Snowguard.Server.dll" --urls "http://127.0.0.1:$port" "$@" \
    --Snowguard:RateLimits:PerAddressPerMinute=0 --Snowguard:RateLimits:SignUpsPerAddressPerMinute=0 \
    --Snowguard:RateLimits:PerAccountPerMinute=0 --Snowguard:RateLimits:ScoreReportsPerAccountPerMinute=0 \
    --Snowguard:ReplayWorkers=2 >"$work/$name.log" 2>&1 &
  echo $! >"$work/$name.pid"
  echo "$((SECONDS - started_at)) s: starting $name" >&2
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
  pgport="$(sed 's/.*Port=\([0-9]*\).*/\1/' <<<"$SNOWGUARD_TEST_POSTGRES")"
  "$bin/psql" "host=127.0.0.1 port=$pgport user=snowguard dbname=postgres" -q -c "CREATE DATABASE live" -c "CREATE DATABASE restored"
  live=(--postgres "Host=127.0.0.1;Port=$pgport;Username=snowguard;Database=live")
  restored=(--postgres "Host=127.0.0.1;Port=$pgport;Username=snowguard;Database=restored")
else
  live=(--data-dir "$work/live")
  restored=(--data-dir "$work/restored")
fi
first="$(start_server first "${live[@]}" --verify false)"
# The score reports go to a second web server on the same database whose clock runs fast (a test switch, never an
# operator's), so that a run recorded at once meets the real-time rule; the first keeps the true time (a link
# code lasts ten minutes of it).
reports="$(SNOWGUARD_TEST_CLOCK_RATE=10000 start_server reports "${live[@]}" --verify false)"
verifier="$(start_server verifier "${live[@]}" --verifier)"
metric() { # address, metric with its labels: its value, 0 before the first
  curl -fsS "$1/metrics" | awk -v m="$2" '$1 == m { v = $2 } END { print int(v) }'
}
wait_for() { # address, metric, at least, what
  for _ in $(seq 1 600); do
    [ "$(metric "$1" "$2")" -ge "$3" ] && return
    sleep 0.05
  done
  echo "waited 30 s for $4" >&2; exit 1
}

# The load: players sign up, link a second device, commit their slot again and again and take run tickets, from
# 8 threads, until told to stop, for at most 40 s or 20,000 calls; every acknowledged answer is written down with the time it came.
python3 - "$first" "$work/acknowledged.json" "$work/stop" "$work/linked" <<'PY' &
import json, os, sys, threading, time, urllib.request, base64
base, out, stop, linked = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4]
players_linked = [0]
deadline = time.time() + 40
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
    s, link = call("POST", "/v1/accounts/me/link-codes", token)
    if s == 201:
        s, device = call("POST", "/v1/accounts/link", body={"code": link["code"], "deviceName": f"Second {n}"})
        if s == 201: acked.append({"at": time.time(), "kind": "device", "id": acc["accountId"], "token": device["token"]})
        else: print(f"linking a device: {s}", file=sys.stderr)
    else: print(f"a link code: {s}", file=sys.stderr)
    with lock:
        players_linked[0] += 1
        if players_linked[0] == 8: open(linked, "w").close()
    version = 0
    while time.time() < deadline and not os.path.exists(stop):
        with lock:
            if calls[0] >= 20000: return
            calls[0] += 2
        data = base64.b64encode(os.urandom(64)).decode()
        s, c = call("PUT", "/v1/slots/VRKSaveFile2", token, {"baseVersion": version, "playedMs": 1000 * (version + 1), "data": data})
        if s == 200 and c["outcome"] == "committed":
            version = c["slot"]["version"]
            acked.append({"at": time.time(), "kind": "slot", "token": token, "version": version, "data": data})
        s, t = call("POST", "/v1/runs", token)
        if s == 201: acked.append({"at": time.time(), "kind": "ticket", "token": token, "ticket": t["ticket"]})
threads = [threading.Thread(target=player, args=(i,)) for i in range(8)]
for t in threads: t.start()
for t in threads: t.join()
json.dump({"acked": acked}, open(out, "w"))
print(f"load: {calls[0]} calls, {len(acked)} acknowledged answers")
PY
load=$!
# Score reports beside it: real runs under their tickets, each answered 202 and queued.
dotnet "$work/load/Snowguard.LoadTest.dll" --score-load "$reports" "$work/scores.json" 40 "$work/stop" &
scores=$!
wait_for "$verifier" 'snowguard_runs_verified_total{outcome="listed",reason=""}' 5 "the verifier to list 5 runs"
# The verifier stops: reports from here on wait in the queue.
kill "$(cat "$work/verifier.pid")"; rm "$work/verifier.pid"
wait_for "$reports" snowguard_queue_pending 10 "10 reports to wait in the queue"
for _ in $(seq 1 600); do [ -e "$work/linked" ] && break; sleep 0.05; done
# The backup, while the load goes on.
backup_started="$(date +%s.%N)"
echo "$((SECONDS - started_at)) s: backup" >&2
if [ "$kind" = postgres ]; then
  "$bin/pg_dump" -h 127.0.0.1 -p "$pgport" -U snowguard -Fc -f "$work/live.dump" live
  "$bin/pg_restore" -h 127.0.0.1 -p "$pgport" -U snowguard -d restored --no-owner "$work/live.dump"
  echo "backup: pg_dump -Fc, $(stat -c %s "$work/live.dump") bytes"
  query() { "$bin/psql" "host=127.0.0.1 port=$pgport user=snowguard dbname=restored" -At -F ' ' -c "$1"; }
else
  mkdir -p "$work/restored"
  sqlite3 "$work/live/snowguard.db" "VACUUM INTO '$work/restored/snowguard.db'"
  echo "backup: VACUUM INTO, $(stat -c %s "$work/restored/snowguard.db") bytes"
  query() { sqlite3 -separator ' ' "$work/restored/snowguard.db" "$1"; }
fi
sleep 2; touch "$work/stop"
wait "$load"
wait "$scores"
# The tickets and the reports' states the backup holds, as the operator's own queries read them, before the
# restored server changes anything.
query "SELECT id, COALESCE(report_id, 0) FROM run_tickets" >"$work/tickets.txt"
query "SELECT id, state FROM score_reports" >"$work/reports.txt"

second="$(start_server second "${restored[@]}")"

# Everything acknowledged before the backup began must be in the restored server (later answers may be too).
python3 - "$second" "$work/acknowledged.json" "$work/scores.json" "$backup_started" "$work/tickets.txt" "$work/reports.txt" <<'PY'
import json, sys, time, urllib.request
base, started = sys.argv[1], float(sys.argv[4])
acked = json.load(open(sys.argv[2]))["acked"] + json.load(open(sys.argv[3]))["acked"]
before = [a for a in acked if a["at"] < started]
kept = dict(line.split() for line in open(sys.argv[5]) if line.strip())
backed_up = {int(i): state for i, state in (line.split() for line in open(sys.argv[6]) if line.strip())}
def get(p, token):
    req = urllib.request.Request(base + p, headers={"Authorization": "Bearer " + token})
    try:
        with urllib.request.urlopen(req, timeout=30) as r: return r.status, r.read()
    except urllib.error.HTTPError as e: return e.code, None
def get_json(p, token):
    s, body = get(p, token)
    return s, (json.loads(body) if s == 200 else None)
missing = []
slots = {}
for a in before:
    if a["kind"] in ("account", "device"):
        s, me = get_json("/v1/accounts/me", a["token"])
        if s != 200 or me["accountId"] != a["id"]: missing.append(a["kind"] + " " + a["id"])
        if a["kind"] == "device":
            s, devices = get_json("/v1/accounts/me/devices", a["token"])
            if s != 200 or len(devices) < 2: missing.append("devices of " + a["id"])
    elif a["kind"] == "slot":
        slots[a["token"]] = max(slots.get(a["token"], (0, None)), (a["version"], a["data"]))
for token, (version, data) in slots.items():
    s, slot = get_json("/v1/slots/VRKSaveFile2", token)
    # The restored slot is at least the last version acknowledged before the backup, and when it is that one, its bytes.
    if s != 200 or slot["version"] < version or (slot["version"] == version and slot["data"] != data): missing.append(f"slot {token[:6]} v{version}")
# An account keeps its 20 newest unreported tickets; its 10 newest before the backup are in it whatever came after.
by_account = {}
for a in before:
    if a["kind"] == "ticket": by_account.setdefault(a["token"], []).append(a["ticket"])
newest = [t for ts in by_account.values() for t in ts[-10:]]
missing += [f"ticket {t[:8]}" for t in newest if t not in kept]
# Every report answered 202: in the backup listed or pending, its ticket spent on it; the restored server lists
# the pending ones.
reports = [a for a in before if a["kind"] == "report"]
for r in reports:
    if kept.get(r["ticket"]) != str(r["run"]): missing.append(f"ticket of run {r['run']}")
    if backed_up.get(r["run"]) not in ("listed", "pending"): missing.append(f"run {r['run']} ({backed_up.get(r['run'])} in the backup)")
pending = sum(1 for r in reports if backed_up.get(r["run"]) == "pending")
deadline = time.time() + 60
for r in reports:
    while True:
        s, run = get_json(f"/v1/runs/{r['run']}", r["token"])
        if s != 200 or run["status"] != "pending" or time.time() > deadline: break
        time.sleep(0.05)
    if s != 200 or run["status"] != "listed" or run["reachedWave"] < r["score"]: missing.append(f"run {r['run']} not listed ({s}, {run and run['status']})"); continue
    s, me = get_json(f"/v1/leaderboards/{r['board']}/me", r["token"])
    if s != 200 or me["player"]["score"] != r["score"]: missing.append(f"board entry of run {r['run']}")
    s, replay = get(f"/v1/leaderboards/{r['board']}/runs/{run['listedRunId']}/replay", r["token"])
    if s != 200 or not replay: missing.append(f"replay of run {r['run']}")
counts = {k: sum(1 for a in before if a["kind"] == k) for k in ("account", "device", "slot", "ticket")}
print(f"checked: {counts['account']} accounts and {counts['device']} linked devices, {len(slots)} slots at their last acknowledged version "
      f"({counts['slot']} commits before the backup), {len(newest)} of {counts['ticket']} tickets (each account's 10 newest), "
      f"{len(reports)} score reports ({len(reports) - pending} listed and {pending} pending in the backup; all listed after the restore)")
if missing:
    print("MISSING:", missing[:10]); sys.exit(1)
if not all(counts.values()) or not reports:
    print("the load acknowledged none of some kind before the backup: the check did not cover it"); sys.exit(1)
if pending == 0 or pending == len(reports):
    print("the backup held no pending report, or no listed one: the check did not cover both"); sys.exit(1)
print("restore check passed")
PY
echo "backup-restore-check $kind: $((SECONDS - started_at)) s"
