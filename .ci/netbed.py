#!/usr/bin/env python3
"""The network test bed: hosts as network namespaces on one bridge, real processes in each, faults made
with iptables inside a namespace (DROP, and random DROP for loss) or signals, and the invariants checked
from the server logs and the clients' own records after each fault. Needs root, ip, iptables,
redis-server and haproxy; run from the project root after a Debug build and the server's publish:

    python3 .ci/netbed.py [--only NAME,NAME] [--keep-logs DIR]

Every namespace it makes is named "bd28-<pid of this run>-<host>", so runs side by side (several builds on
one machine) never meet; what a run that is no longer alive left behind is removed first, and everything is
torn down on the way out, failure or not. The root namespace is never touched: the bridge lives in a
namespace of its own, and the interfaces are made inside the namespaces.
"""
import argparse, json, os, re, shutil, signal, sqlite3, subprocess, sys, tempfile, threading, time

PREFIX = 'bd28-'
RUN = f'{PREFIX}{os.getpid()}-'
SWITCH = RUN + 'sw'
BRIDGE = PREFIX + 'br'
NET = '10.28.0.'
HOSTS = {'redis': 2, 'n1': 11, 'n2': 12, 'n3': 13, 'lb': 20, 'p1': 31, 'p2': 32, 'p3': 33}
NODES = ['n1', 'n2', 'n3']
GAME_PORT, HTTP_PORT, LINK_PORT, REDIS_PORT = 9541, 9542, 9543, 6379
FAULT_CHAIN = PREFIX + 'fault'

# Short time-outs keep the run small: the node's heartbeat expiry and TCP keep-alive are settings, and
# the bounds below follow from them (node lost after about 1.3 x the expiry; a vanished peer after
# about 2 x the keep-alive).
NODE_TTL = 6
KEEPALIVE = 5
MATCH_SECONDS = 4
CLIENT_SILENT = 20      # the probe clients end a match after this long without a line, as the game's client does
WARM, AFTER = 5, 12     # seconds of play before a fault and after it heals

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..'))
SERVER = os.path.join(ROOT, 'publish/server-linux-x64/BrickDuel.Server')
BENCH = os.path.join(ROOT, 'bench/Server.Bench/bin/Debug/net10.0/BrickDuel.Server.Bench.dll')
GAME = os.path.join(ROOT, 'src/Desktop/bin/Debug/net10.0/BrickDuel.dll')


def ip(host):
    return NET + str(HOSTS[host])


def run(*cmd, check=True):
    r = subprocess.run(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    if check and r.returncode != 0:
        raise RuntimeError(f'{" ".join(cmd)}: exit {r.returncode}: {r.stdout.strip()}')
    return r.stdout


def ns(host):
    return RUN + host


def in_ns(host, *cmd, check=True):
    return run('ip', 'netns', 'exec', ns(host), *cmd, check=check)


# ---- the bed ----

def alive(pid):
    try:
        os.kill(pid, 0)
        return True
    except ProcessLookupError:
        return False
    except PermissionError:
        return True


def stale_namespaces(own_only):
    """This run's namespaces, or with own_only False also those of runs that are gone."""
    names = []
    for line in run('ip', 'netns', 'list', check=False).splitlines():
        name = line.split()[0] if line.split() else ''
        if not name.startswith(PREFIX):
            continue
        if name.startswith(RUN):
            names.append(name)
            continue
        owner = name[len(PREFIX):].split('-')[0]
        if own_only:
            continue
        if owner.isdigit():
            if not alive(int(owner)):
                names.append(name)
        elif not run('ip', 'netns', 'pids', name, check=False).split():
            names.append(name)  # an older bed's name: left alone while anything still runs in it
    return names


def teardown(own_only=True):
    for name in stale_namespaces(own_only):
        # only what this run or a run that is gone started lives in these namespaces
        for pid in run('ip', 'netns', 'pids', name, check=False).split():
            try:
                os.kill(int(pid), signal.SIGKILL)
            except (ProcessLookupError, ValueError):
                pass
        run('ip', 'netns', 'del', name, check=False)


def build_bed():
    run('ip', 'netns', 'add', SWITCH)
    run('ip', '-n', SWITCH, 'link', 'add', BRIDGE, 'type', 'bridge')
    run('ip', '-n', SWITCH, 'link', 'set', BRIDGE, 'up')
    for host in HOSTS:
        run('ip', 'netns', 'add', ns(host))
        inner, outer = PREFIX + host, PREFIX + host + 's'
        # made in the switch namespace, so no interface ever appears in the root one
        run('ip', '-n', SWITCH, 'link', 'add', outer, 'type', 'veth', 'peer', 'name', inner, 'netns', ns(host))
        run('ip', '-n', SWITCH, 'link', 'set', outer, 'master', BRIDGE, 'up')
        run('ip', '-n', ns(host), 'addr', 'add', ip(host) + '/24', 'dev', inner)
        run('ip', '-n', ns(host), 'link', 'set', inner, 'up')
        run('ip', '-n', ns(host), 'link', 'set', 'lo', 'up')
        in_ns(host, 'iptables', '-N', FAULT_CHAIN)
        in_ns(host, 'iptables', '-A', 'INPUT', '-j', FAULT_CHAIN)
        in_ns(host, 'iptables', '-A', 'OUTPUT', '-j', FAULT_CHAIN)


def cut(host, other):
    in_ns(host, 'iptables', '-A', FAULT_CHAIN, '-s', ip(other), '-j', 'DROP')
    in_ns(host, 'iptables', '-A', FAULT_CHAIN, '-d', ip(other), '-j', 'DROP')


def block_links(host):
    # the direct links only, both ways: Redis and the players still get through
    for chain_args in (['--dport', str(LINK_PORT)], ['--sport', str(LINK_PORT)]):
        in_ns(host, 'iptables', '-A', FAULT_CHAIN, '-p', 'tcp', *chain_args, '-j', 'DROP')


def lose(host, probability):
    in_ns(host, 'iptables', '-A', FAULT_CHAIN, '-m', 'statistic', '--mode', 'random', '--probability', str(probability), '-j', 'DROP')


def heal(host):
    in_ns(host, 'iptables', '-F', FAULT_CHAIN)


# ---- processes ----

class Proc:
    """A process in a namespace; every line it prints is kept with the time it was read."""
    all = []

    def __init__(self, name, host, cmd, log_dir, stdin=False):
        self.name, self.host, self.lines = name, host, []
        self.log = open(os.path.join(log_dir, name + '.log'), 'a')
        self.p = subprocess.Popen(['ip', 'netns', 'exec', ns(host), *cmd], stdout=subprocess.PIPE, stderr=subprocess.STDOUT,
                                  stdin=subprocess.PIPE if stdin else subprocess.DEVNULL, text=True, start_new_session=True)
        self.pid = self.p.pid
        self.reader = threading.Thread(target=self._read, daemon=True)
        self.reader.start()
        Proc.all.append(self)

    def _read(self):
        for line in self.p.stdout:
            now = time.time()
            self.lines.append((now, line.rstrip('\n')))
            self.log.write(f'{now:.3f} {line}')
            self.log.flush()

    def wait_line(self, pattern, within):
        deadline = time.time() + within
        while time.time() < deadline:
            if any(re.search(pattern, l) for _, l in list(self.lines)):
                return
            if self.p.poll() is not None:
                break
            time.sleep(0.05)
        raise RuntimeError(f'{self.name}: no line matching {pattern!r} within {within}s; last lines:\n' +
                           '\n'.join(l for _, l in self.lines[-20:]))

    def signal(self, sig):
        if self.p.poll() is None:
            os.kill(self.pid, sig)

    def stop(self, within=10):
        if self.p.poll() is None:
            try:
                os.killpg(self.pid, signal.SIGKILL)
            except ProcessLookupError:
                pass
        try:
            self.p.wait(within)
        except subprocess.TimeoutExpired:
            pass
        self.reader.join(2)


class Bed:
    def __init__(self, log_dir):
        self.log_dir = log_dir
        self.nodes = {}
        self.redis = None

    def start_redis(self):
        data = os.path.join(self.log_dir, 'redis-data')
        os.makedirs(data, exist_ok=True)
        self.redis = Proc('redis', 'redis', ['redis-server', '--bind', ip('redis'), '--port', str(REDIS_PORT), '--save', '',
                                             '--appendonly', 'no', '--dir', data, '--protected-mode', 'no'], self.log_dir)
        self.redis.wait_line(r'Ready to accept connections', 20)

    def start_node(self, node):
        cmd = [SERVER, '--bind', ip(node), '--port', str(GAME_PORT), '--http-port', str(HTTP_PORT),
               '--redis', f'{ip("redis")}:{REDIS_PORT}', '--node-id', node, '--node-ttl-seconds', str(NODE_TTL),
               '--keepalive-seconds', str(KEEPALIVE), '--status-interval', '0', '--max-connections-per-ip', '0',
               '--drain-seconds', '1', '--node-link', f'{ip(node)}:{LINK_PORT}']
        p = Proc(node, node, cmd, self.log_dir)
        p.wait_line(r'listening endpoint=', 30)
        self.nodes[node] = p
        return p

    def start_balancer(self):
        cfg = os.path.join(self.log_dir, 'haproxy.cfg')
        with open(cfg, 'w') as f:
            f.write(f"""global
    maxconn 10000
defaults
    mode tcp
    timeout connect 5s
    timeout client 1h
    timeout server 1h
frontend game
    bind {ip('lb')}:{GAME_PORT}
    default_backend nodes
backend nodes
    balance leastconn
    option httpchk GET /healthz
    http-check expect status 200
    default-server check port {HTTP_PORT} inter 1s fall 2 rise 2
""" + ''.join(f'    server {n} {ip(n)}:{GAME_PORT}\n' for n in NODES))
        Proc('haproxy', 'lb', ['haproxy', '-db', '-f', cfg], self.log_dir)

    def start_bots(self, count):
        bots = []
        for i in range(count):
            data = os.path.join(self.log_dir, f'bot{i}')
            os.makedirs(data, exist_ok=True)
            # straight to the lobby: the tutorial is a match of its own scene, counted apart
            db = sqlite3.connect(os.path.join(data, 'prefs.db'))
            db.execute('CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, ival INTEGER, sval TEXT)')
            db.execute("INSERT OR REPLACE INTO prefs VALUES ('tutorialclear', 1, NULL)")
            db.commit()
            db.close()
            bots.append(Proc(f'bot{i}', 'p3', ['dotnet', GAME, '--headless', '--bot', 'pve', '--seed', str(i + 1), '--speed', '4',
                                               '--server', f'{ip("lb")}:{GAME_PORT}', '--data-dir', data], self.log_dir))
        return bots

    def probes(self, tag, host, clients):
        servers = ','.join(f'{ip(n)}:{GAME_PORT}' for n in NODES)
        return Proc(f'probe-{tag}', host, ['dotnet', BENCH, '--bed-clients', str(clients), '--servers', servers, '--tag', tag,
                                           '--match-seconds', str(MATCH_SECONDS), '--silent-seconds', str(CLIENT_SILENT),
                                           '--pair-seconds', '15', '--drain-seconds', '45'], self.log_dir, stdin=True)


# ---- scenarios ----
# Each: what to do at the fault, what heals it, how long it lasts, and the bound within which every match
# it touched must have ended on both sides (beyond the match's own length).

def redis_cut(seconds):
    return dict(fault=lambda bed: cut('n1', 'redis'), heal=lambda bed: heal('n1'), seconds=seconds, bound=NODE_TTL * 1.3 + 8)


def half_open(bed):
    # a player host loses its node without a close: the server's keep-alive and unacknowledged-data bound find it
    cut('p2', 'n1')


def sigstop(bed):
    bed.nodes['n1'].signal(signal.SIGSTOP)


def sigcont(bed):
    bed.nodes['n1'].signal(signal.SIGCONT)


def kill9(bed):
    old = bed.nodes['n1']
    old.signal(signal.SIGKILL)
    old.p.wait(10)
    bed.start_node('n1')


def redis_restart(bed):
    bed.redis.signal(signal.SIGKILL)
    bed.redis.p.wait(10)
    bed.start_redis()


SCENARIOS = [
    ('redis-cut-5s', redis_cut(5)),
    ('redis-cut-30s', redis_cut(30)),
    ('half-open-player', dict(fault=half_open, heal=lambda bed: heal('p2'), seconds=CLIENT_SILENT + 3, bound=CLIENT_SILENT + 6)),
    ('sigstop-10s', dict(fault=sigstop, heal=sigcont, seconds=10, bound=10 + NODE_TTL * 1.3 + 6)),
    ('kill-9-restart', dict(fault=kill9, heal=lambda bed: None, seconds=0, bound=NODE_TTL * 1.3 + 8)),
    ('redis-restart', dict(fault=redis_restart, heal=lambda bed: None, seconds=0, bound=NODE_TTL * 1.3 + 8)),
    # a node that cannot reach the others directly: the links it had break (their matches end, one winner), new
    # matches with it go through Redis
    ('node-link-blocked', dict(fault=lambda bed: block_links('n1'), heal=lambda bed: heal('n1'), seconds=20, bound=NODE_TTL * 1.3 + 8)),
    ('loss-5pct', dict(fault=lambda bed: lose('n1', 0.05), heal=lambda bed: heal('n1'), seconds=15, bound=15)),
]

WINS = {'won', 'won-disconnect'}


def parse_records(proc):
    out = []
    for _, line in proc.lines:
        if line.startswith('{'):
            try:
                out.append(json.loads(line))
            except json.JSONDecodeError:
                pass
    return out


def server_events(bed, since):
    """pair and matchend lines of every node run since a moment, as (time, node, kind, fields)."""
    events = []
    for p in Proc.all:
        if p.name not in NODES:
            continue
        for t, line in list(p.lines):
            if t < since:
                continue
            m = re.search(r'\] (pair|matchend) (.*)$', line)
            if m:
                events.append((t, p.name, p.pid, m.group(1), dict(kv.split('=', 1) for kv in m.group(2).split() if '=' in kv)))
    return sorted(events, key=lambda e: e[0])


def check(name, sc, records, events, fault_at, healed_at):
    """The invariants over one scenario's matches; returns (table row, failures)."""
    fails = []
    by_self = {}
    for r in records:
        if 'start' in r:
            by_self[f"{r['client']}/{r['k']}"] = r
    matches, seen = [], set()
    for key, r in by_self.items():
        if key in seen:
            continue
        other = by_self.get(r.get('peer', ''))
        seen.add(key)
        if other is not None and other.get('peer') == key:
            seen.add(r['peer'])
            matches.append((r, other))
        else:
            matches.append((r, None))
    in_bound = agreed = 0
    longest = 0.0
    bound = sc['bound']
    for a, b in matches:
        sides = [s for s in (a, b) if s is not None]
        # A side that never heard its opponent's name may be the only one: the other never got the match (its
        # node ended it first, or the offer's answer was lost with a broken link). One that did must have company.
        lone = b is None and 'peer' not in a
        if b is None and not lone:
            # the other side's record is missing: its match never ended within the drain
            fails.append(f'match of {a["client"]}/{a["k"]} ({a["outcome"]}): no record of the other side ({a["peer"]})')
        late = max((s['end'] - s['start']) / 1000 - MATCH_SECONDS for s in sides)
        longest = max(longest, late)
        if late <= bound and (b is not None or lone):
            in_bound += 1
        elif b is not None or lone:
            fails.append(f'match {a["client"]}/{a["k"]} took {late:.1f}s beyond its length (bound {bound:.0f}s): {a["outcome"]} / {b["outcome"]}')
        winners = [s for s in sides if s['outcome'] in WINS]
        if len(winners) > 1:
            fails.append(f'two winners: {a["client"]}/{a["k"]} {a["outcome"]} and {b["client"]}/{b["k"]} {b["outcome"]}')
        elif b is not None or lone:
            agreed += 1
        for s in sides:
            if s.get('disorder'):
                fails.append(f'{s["client"]}/{s["k"]} ({s["outcome"]}): lines out of order or lost: {s["disorder"]}')
    # after the fault healed (and the bound for its leftovers passed) every new match plays to its results
    settle = healed_at + 3
    after = [(a, b) for a, b in matches if a['start'] / 1000 > settle]
    for a, b in after:
        if b is None or {a['outcome'], b['outcome']} != {'won', 'lost'}:  # after healing nothing is lone
            fails.append(f'after healing: match {a["client"]}/{a["k"]} ended {a["outcome"]} / {b["outcome"] if b else "?"}')
    paired_after = {r['server'] for r in by_self.values() if r['start'] / 1000 > settle}
    for n in NODES:
        if f'{ip(n)}:{GAME_PORT}' not in paired_after:
            fails.append(f'after healing: no match started on {n}')
    unpaired = [r for r in records if r['outcome'] == 'unpaired' and r['asked'] / 1000 > settle]
    if unpaired:
        fails.append(f'after healing: {len(unpaired)} match requests never paired')
    fails += check_server(events)
    row = f'| {name} | {len(matches)} | {in_bound}/{len(matches)} | {agreed}/{len(matches)} | {longest:.1f} s |'
    return row, fails


def check_server(events):
    """From the nodes' logs: no player in two matches at once, never two winners named for one match."""
    fails = []
    open_by = {}
    winners = {}
    for t, node, pid, kind, f in events:
        run_key = (node, pid)
        for who in (f.get('first'), f.get('second')):
            if who is None:
                continue
            k = (run_key, who)
            if kind == 'pair':
                if k in open_by:
                    fails.append(f'{node}: {who} paired in {f.get("match")} while still in {open_by[k]}')
                open_by[k] = f.get('match')
            elif open_by.get(k) == f.get('match'):
                del open_by[k]
        if kind == 'matchend' and f.get('winner', '-') != '-':
            w = winners.setdefault(f['match'], f['winner'])
            if w != f['winner']:
                fails.append(f'match {f["match"]}: winner {w} on one node, {f["winner"]} on {node}')
    return fails


def check_bots(bots):
    """Each result paid once: a bot's matches are counted one by one, and each payment follows one match end."""
    fails, total = [], 0
    for b in bots:
        numbers = [int(m.group(1)) for _, l in b.lines for m in [re.search(r'bot: match (\d+) ended', l)] if m]
        total += len(numbers)
        if numbers != list(range(1, len(numbers) + 1)):
            fails.append(f'{b.name}: match counts {numbers} (a result paid twice or skipped)')
    return total, fails


def play(bed, name, sc):
    probes = [bed.probes('a' + str(SCENARIOS_INDEX[name]) + '-', 'p1', 6), bed.probes('b' + str(SCENARIOS_INDEX[name]) + '-', 'p2', 6)]
    start = time.time()
    time.sleep(WARM)
    fault_at = time.time()
    sc['fault'](bed)
    time.sleep(sc['seconds'])
    sc['heal'](bed)
    healed_at = time.time()
    time.sleep(AFTER)
    for p in probes:
        p.p.stdin.close()
    for p in probes:
        try:
            p.p.wait(60)
        except subprocess.TimeoutExpired:
            p.stop()
        p.reader.join(5)
    records = [r for p in probes for r in parse_records(p)]
    extra = measure(name, bed, fault_at, records)
    row, fails = check(name, sc, records, server_events(bed, start), fault_at, healed_at)
    return row + f' {extra} |', fails


def measure(name, bed, fault_at, records):
    """What a scenario shows beyond the table: for the half-open player, how long each side took to see it."""
    if name != 'half-open-player':
        return ''
    gone = [t for t, l in bed.nodes['n1'].lines if t > fault_at and 'disconnect id=' in l and re.search(r'reason=socket TimedOut', l)]
    cut = [r for r in records if r['client'].startswith('b') and r['server'].startswith(ip('n1') + ':')
           and 'start' in r and r['start'] / 1000 < fault_at < r['end'] / 1000]
    told = [r['end'] / 1000 - fault_at for r in records if r.get('peer', '').split('/')[0] in {c['client'] for c in cut}
            and r['outcome'] == 'won-disconnect' and r['end'] / 1000 > fault_at]
    silent = [r['end'] / 1000 - fault_at for r in cut if r['outcome'] == 'silent']
    parts = [f'node dropped the cut player after {gone[0] - fault_at:.1f} s' if gone else 'node never dropped the cut player']
    if told:
        parts.append(f'its opponent was told it won after {max(told):.1f} s')
    if silent:
        parts.append(f'the cut client gave up after {max(silent):.1f} s of silence')
    return ', '.join(parts)


SCENARIOS_INDEX = {name: i for i, (name, _) in enumerate(SCENARIOS)}


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--only', help='comma-separated scenario names')
    ap.add_argument('--keep-logs', help='copy every process log here')
    args = ap.parse_args()
    if os.geteuid() != 0:
        sys.exit('netbed: needs root (network namespaces and iptables)')
    need = [pkg for tool, pkg in (('ip', 'iproute2'), ('iptables', 'iptables'), ('haproxy', 'haproxy'), ('redis-server', 'redis-server'))
            if shutil.which(tool) is None]
    if need:
        print(f'== netbed: installing {" ".join(need)}', flush=True)
        run('flock', '/tmp/apt.lock', 'apt-get', 'update', '-qq')
        subprocess.run(['flock', '/tmp/apt.lock', 'apt-get', 'install', '-y', '-qq', *need], check=True,
                       env=dict(os.environ, DEBIAN_FRONTEND='noninteractive'), stdout=subprocess.DEVNULL)
    for exe in (SERVER, BENCH, GAME):
        if not os.path.exists(exe):
            sys.exit(f'netbed: {exe} is missing (build and publish first, see .ci/run)')
    chosen = SCENARIOS if not args.only else [s for s in SCENARIOS if s[0] in args.only.split(',')]
    log_dir = tempfile.mkdtemp(prefix=PREFIX)
    # a SIGTERM (a CI time-out) tears down too
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(1))
    failures = []
    began = time.time()
    try:
        teardown(own_only=False)
        build_bed()
        bed = Bed(log_dir)
        bed.start_redis()
        for n in NODES:
            bed.start_node(n)
        bed.start_balancer()
        bots = bed.start_bots(2)
        rows = []
        for name, sc in chosen:
            print(f'== netbed: {name}', flush=True)
            row, fails = play(bed, name, sc)
            rows.append(row)
            failures += [f'{name}: {f}' for f in fails]
            for f in fails:
                print(f'   FAIL {f}', flush=True)
        paid, bot_fails = check_bots(bots)
        failures += bot_fails
        print()
        print('| scenario | matches | ended in bound | agreed | longest end | measured |')
        print('|---|---:|---:|---:|---:|---|')
        for r in rows:
            print(r)
        print(f'\nco-op bots through the balancer: {paid} matches paid, each once' if not bot_fails else '')
        print(f'netbed: {time.time() - began:.0f} s, {len(failures)} invariant failures')
    finally:
        for p in reversed(Proc.all):
            if p.p.poll() is None and p.name.startswith('n'):
                p.signal(signal.SIGCONT)
            p.stop()
        teardown()
        if args.keep_logs:
            shutil.copytree(log_dir, args.keep_logs, dirs_exist_ok=True)
        shutil.rmtree(log_dir, ignore_errors=True)
    if failures:
        for f in failures:
            print('FAIL ' + f)
        sys.exit(1)


if __name__ == '__main__':
    main()
