#!/usr/bin/env bash
# The published server as deploy/Dockerfile ships it: the one file alone in an empty folder, with a fresh home.
# Starts it, probes /healthz, /metrics and the ladder (a hello, a board), then drains it on SIGTERM.
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet publish src/Server -p:PublishProfile=server-linux-x64 -nologo -v q
work=$(mktemp -d)
mkdir "$work/app" "$work/home"
cp publish/server-linux-x64/BrickDuel.Server "$work/app/"
server="$work/app/BrickDuel.Server"
server_log="$work/server.log"
"$server" --help >/dev/null
HOME="$work/home" BRICKDUEL_HTTP_PORT=0 "$server" --bind 127.0.0.1 --port 0 --data-dir "$work/data" >"$server_log" 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true; rm -rf "$work"' EXIT
python3 - "$server_log" <<'PY'
import json, re, socket, sys, time, urllib.request
log, deadline = sys.argv[1], time.time() + 60
while time.time() < deadline:
    text = open(log).read()
    http = re.search(r'http endpoint=127\.0\.0\.1:(\d+)', text)
    tcp = re.search(r'listening endpoint=127\.0\.0\.1:(\d+)', text)
    if http and tcp:
        break
    time.sleep(0.1)
else:
    sys.exit('published server did not open its ports:\n' + open(log).read())
url = f'http://127.0.0.1:{http.group(1)}'
assert urllib.request.urlopen(url + '/healthz', timeout=10).read() == b'ok\n'
metrics = urllib.request.urlopen(url + '/metrics', timeout=10).read().decode()
assert 'brickduel_connections' in metrics, metrics
# the ladder: its SQLite file, and the JSON the server writes (generated, nothing the trimming removed)
with socket.create_connection(('127.0.0.1', int(tcp.group(1))), timeout=20) as s:
    lines = s.makefile('rb')
    s.sendall(b'hello{"id":"' + b'a' * 32 + b'","name":"Ci","secret":"' + b'b' * 64 + b'"}\n')
    rated = lines.readline().decode()
    assert rated.startswith('rated{') and json.loads(rated[5:])['status'] == 'rated', rated
    s.sendall(b'ranks\n')
    ranks = lines.readline().decode()
    assert ranks.startswith('ranklist{') and set(json.loads(ranks[8:])) == {'top', 'around'}, ranks
board = json.loads(urllib.request.urlopen(url + '/leaderboard', timeout=10).read())
assert board == [], board
print('published server: healthz ok, metrics served, the ladder rates and lists')
PY
kill -TERM "$server_pid"
wait "$server_pid" || { echo "published server exited with $? after SIGTERM"; cat "$server_log"; exit 1; }
grep -q "drain matches=0" "$server_log" || { echo "no drain line"; cat "$server_log"; exit 1; }
