#!/usr/bin/env python3
"""The relay benchmark on the network test bed: every server node on a host (namespace) of its own, Redis on
another, the load on the player hosts, across the bed's bridge instead of loopback. A benchmark, not a test: it
is not run by .ci/run. Set-ups take turns, round after round, each with fresh processes:

  1 node        one node, 5000 connections (the baseline)
  2 linked      two nodes with direct links, 5000 connections, half the matches split across them
  2 redis       the same with the link port dropped on n2 (iptables), so split matches go through Redis
  3 linked      three nodes with direct links, three times the connections, half the matches split
  2 local       (only when named) two linked nodes, no match split: what being one of two costs

Needs root, ip, iptables and redis-server; run from the project root after the server's publish and a Release
build of the bench:

    dotnet publish src/Server -p:PublishProfile=server-linux-x64
    dotnet build -c Release bench/Server.Bench
    python3 .ci/netbench.py [--rounds 3] [--setups 1-node,2-linked,2-redis,3-linked] [--connections 5000]

Latencies are end to end (a client's write to its opponent's read, both in one load process), over every line
and over the split matches' lines alone (for one node: every line); the ratios compare the split matches' with
one node's. "relay CPU" is the nodes' CPU time over the measured window in cores, Redis apart.
"""
import argparse, array, json, os, resource, sys, tempfile, time, shutil, signal

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import netbed as nb  # noqa: E402  the bed itself: namespaces, bridge, processes, teardown

BENCH = os.path.join(nb.ROOT, 'bench/Server.Bench/bin/Release/net10.0/BrickDuel.Server.Bench.dll')
PLAYERS = ['p1', 'p2', 'p3']
SETUPS = {
    # name: (label, nodes, connections as a multiple of --connections, split, links blocked)
    '1-node': ('1 node', 1, 1, 'none', False),
    '2-linked': ('2 nodes, direct links', 2, 1, 'half', False),
    '2-redis': ('2 nodes, through Redis (links dropped)', 2, 1, 'half', True),
    # not in the default list: what being one of two nodes costs a match that is not split
    '2-local': ('2 nodes, no match split', 2, 1, 'none', False),
    '3-linked': ('3 nodes, direct links, 3x the load', 3, 3, 'half', False),
}
TICK = os.sysconf('SC_CLK_TCK')


def cpu_seconds(pid):
    with open(f'/proc/{pid}/stat') as f:
        fields = f.read().rsplit(')', 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICK  # utime, stime


def pinned(cpus, cmd):
    """The command held to the given cores (all of them when there is no list)."""
    return ['taskset', '-c', ','.join(map(str, cpus)), *cmd] if cpus else cmd


def plan_cores(args, count):
    """Each node's cores, Redis's, and the load clients' (the rest): a bed host's own CPUs, as on its own machine."""
    cpus = sorted(os.sched_getaffinity(0))
    k = args.node_cores
    if k == 0:
        return [[] for _ in range(count)], [], []
    if k * count + 2 > len(cpus):
        sys.exit(f'netbench: {count} nodes of {k} cores, Redis and the load need more than the {len(cpus)} cores here')
    nodes = [cpus[i * k:(i + 1) * k] for i in range(count)]
    return nodes, cpus[k * count:k * count + 1], cpus[k * count + 1:]


def start_node(bed, node, redis, link, cpus=()):
    cmd = [nb.SERVER, '--bind', nb.ip(node), '--port', str(nb.GAME_PORT), '--http-port', str(nb.HTTP_PORT),
           '--status-interval', '0', '--max-connections-per-ip', '0', '--max-lines-per-second', '0', '--max-kib-per-second', '0',
           '--drain-seconds', '1', '--data-dir', os.path.join(bed.log_dir, 'data-' + node)]
    if redis:
        cmd += ['--redis', f'{nb.ip("redis")}:{nb.REDIS_PORT}', '--node-id', node]
    if link:
        cmd += ['--node-link', f'{nb.ip(node)}:{nb.LINK_PORT}']
    p = nb.Proc(node, node, pinned(cpus, cmd), bed.log_dir)
    p.wait_line(r'listening endpoint=', 30)
    bed.nodes[node] = p
    return p


def run_setup(bed, name, args, round_no):
    label, count, times, split, blocked = SETUPS[name]
    nodes = nb.NODES[:count]
    connections = args.connections * times
    procs = []
    node_cpus, redis_cpus, load_cpus = plan_cores(args, count)
    try:
        if count > 1:
            start_redis(bed, redis_cpus)
            if blocked:
                nb.block_links('n2')
        for n, cpus in zip(nodes, node_cpus):
            start_node(bed, n, redis=count > 1, link=count > 1, cpus=cpus)
        servers = ','.join(f'{nb.ip(n)}:{nb.GAME_PORT}' for n in nodes)
        if count > 1:
            # A split match that starts before the links are up plays through Redis to its end: a few matches
            # first, across every pair of nodes, to open them.
            primer = nb.Proc(f'prime-{name}-{round_no}', PLAYERS[0], pinned(load_cpus, ['dotnet', BENCH, '--drive', '--prime', '--servers', servers,
                                                                                          '--connections', str(4 * count), '--split', 'half']), bed.log_dir)
            primer.wait_line(r'^primed$', 120)
            primer.p.wait(30)
            if not blocked:
                for n in nodes:
                    for other in nodes:
                        if other != n:
                            bed.nodes[n].wait_line(rf'node link up node={other} ', 60)
        loads = max(1, connections // args.per_process)
        samples = []
        for i in range(loads):
            share = connections // loads // 2 * 2
            path = os.path.join(bed.log_dir, f'samples-{name}-{round_no}-{i}.bin')
            samples.append(path)
            procs.append(nb.Proc(f'load-{name}-{round_no}-{i}', PLAYERS[i % len(PLAYERS)],
                                 pinned(load_cpus, ['dotnet', BENCH, '--drive', '--servers', servers, '--connections', str(share), '--split', split,
                                                    '--rate', str(args.rate), '--warmup', str(args.warmup), '--duration', str(args.duration),
                                                    '--samples', path]), bed.log_dir, stdin=True))
        for p in procs:
            p.wait_line(r'^ready$', 180)
        load_from = os.getloadavg()[0]
        for p in procs:
            p.p.stdin.write('go\n')
            p.p.stdin.flush()
        time.sleep(args.warmup)
        relay = [bed.nodes[n].pid for n in nodes]
        cpu_from = sum(cpu_seconds(pid) for pid in relay)
        redis_from = cpu_seconds(bed.redis.pid) if count > 1 else 0
        load_cpu_from = sum(cpu_seconds(p.pid) for p in procs)
        began = time.time()
        time.sleep(args.duration)
        cores = (sum(cpu_seconds(pid) for pid in relay) - cpu_from) / (time.time() - began)
        load_cores = (sum(cpu_seconds(p.pid) for p in procs) - load_cpu_from) / (time.time() - began)
        redis_cores = (cpu_seconds(bed.redis.pid) - redis_from) / (time.time() - began) if count > 1 else None
        for p in procs:
            p.p.stdin.close()
            p.p.wait(120)
            p.reader.join(5)
            if p.p.returncode != 0:
                raise RuntimeError(f'{p.name} exited with {p.p.returncode}:\n' + '\n'.join(l for _, l in p.lines[-10:]))
        summaries = [json.loads(next(l for _, l in reversed(p.lines) if l.startswith('{'))) for p in procs]
        freq = summaries[0]['frequency']

        def read(kinds):
            lat = array.array('q')
            for path in samples:
                for kind in kinds:
                    with open(f'{path}.{kind}', 'rb') as f:
                        lat.frombytes(f.read())
            return sorted(lat)

        def ms(ordered, q):
            return ordered[min(len(ordered) - 1, int(q * len(ordered)))] * 1000.0 / freq if ordered else float('nan')
        every = read(['split', 'local'])
        # the lines a set-up is judged by: the split matches' where there are any
        judged = read(['split']) if split != 'none' else every
        for path in samples:
            for kind in ('split', 'local'):
                os.remove(f'{path}.{kind}')
        return dict(name=name, label=label, nodes=count, connections=connections, loads=loads,
                    split=sum(s['split'] for s in summaries) / len(summaries),
                    lines=sum(s['lines'] for s in summaries) / args.duration, cores=cores, redis=redis_cores, load_cores=load_cores,
                    p50=ms(every, 0.50), p99=ms(every, 0.99), max=ms(every, 1.0),
                    sp50=ms(judged, 0.50), sp99=ms(judged, 0.99), smax=ms(judged, 1.0),
                    dropped=sum(s['dropped'] for s in summaries), load=(load_from + os.getloadavg()[0]) / 2)
    finally:
        for p in procs:
            p.stop()
        for n in nodes:
            if n in bed.nodes:
                bed.nodes.pop(n).stop()
        if bed.redis is not None:
            bed.redis.stop()
            bed.redis = None
        nb.heal('n2')
        nb.Proc.all = [p for p in nb.Proc.all if p.p.poll() is None]


def start_redis(bed, cpus):
    # the bed's own Redis, on its own core when the nodes have theirs
    data = os.path.join(bed.log_dir, 'redis-data')
    os.makedirs(data, exist_ok=True)
    bed.redis = nb.Proc('redis', 'redis', pinned(cpus, ['redis-server', '--bind', nb.ip('redis'), '--port', str(nb.REDIS_PORT), '--save', '',
                                                        '--appendonly', 'no', '--dir', data, '--protected-mode', 'no']), bed.log_dir)
    bed.redis.wait_line(r'Ready to accept connections', 20)


def row(r, base=None):
    def ratio(key):
        if 'ratio_' + key in r:
            return f'{r["ratio_" + key]:.2f}×'
        return f'{r[key] / base[key]:.2f}×' if base and base[key] > 0 else '-'
    redis = f'{r["redis"]:.2f}' if r['redis'] is not None else '-'
    return (f'| {r["label"]} | {r["connections"]} | {r["split"]:.0%} | {r["lines"]:,.0f} | {r["cores"]:.2f} | {redis} | '
            f'{r["p50"]:.2f} ms | {r["p99"]:.2f} ms | {r["max"]:.2f} ms | {r["sp50"]:.2f} ms | {r["sp99"]:.2f} ms | {r["smax"]:.2f} ms | '
            f'{r["dropped"]} | {r["load_cores"]:.2f} | {r["load"]:.0f} | {ratio("sp50")} | {ratio("sp99")} |')


HEAD = ('| set-up | connections | split matches | lines/s relayed | relay CPU (cores) | Redis CPU (cores) | p50 all | p99 all | max all | '
        'p50 split | p99 split | max split | dropped clients | load CPU (cores) | load average | split p50 / 1 node | split p99 / 1 node |\n'
        '|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|')


def main():
    ap = argparse.ArgumentParser(description='the relay benchmark across the network test bed')
    ap.add_argument('--setups', default='1-node,2-linked,2-redis,3-linked')
    ap.add_argument('--rounds', type=int, default=3)
    ap.add_argument('--connections', type=int, default=5000, help="one node's connections")
    ap.add_argument('--per-process', type=int, default=2500, help='connections per load process')
    ap.add_argument('--rate', type=float, default=20)
    ap.add_argument('--warmup', type=float, default=2)
    ap.add_argument('--duration', type=float, default=10)
    ap.add_argument('--node-cores', type=int, default=4,
                    help='cores of its own for each node (and one for Redis, the rest for the load); 0: everything shares every core')
    ap.add_argument('--keep-logs', help='copy every process log here')
    args = ap.parse_args()
    chosen = args.setups.split(',')
    bad = [s for s in chosen if s not in SETUPS]
    if bad:
        sys.exit(f'netbench: unknown set-up {bad[0]} (one of {", ".join(SETUPS)})')
    if args.connections < 2 or args.connections % 2 or args.per_process < 2 or args.rounds < 1:
        sys.exit('netbench: --connections must be even and at least 2, --per-process at least 2, --rounds at least 1')
    if os.geteuid() != 0:
        sys.exit('netbench: needs root (network namespaces and iptables)')
    for exe in (nb.SERVER, BENCH):
        if not os.path.exists(exe):
            sys.exit(f'netbench: {exe} is missing (publish the server and build the bench in Release first)')
    # every connection is a descriptor in a node and in a load process; children inherit the limit (a
    # container's hard limit may not be raised: the soft one goes up to it)
    hard = resource.getrlimit(resource.RLIMIT_NOFILE)[1]
    resource.setrlimit(resource.RLIMIT_NOFILE, (hard, hard))
    per_node = max(args.connections * SETUPS[s][2] // SETUPS[s][1] for s in chosen)
    if hard != resource.RLIM_INFINITY and max(per_node, args.per_process) + 500 > hard:
        sys.exit(f'netbench: {max(per_node, args.per_process)} connections in one process need a descriptor limit above {hard}')
    log_dir = tempfile.mkdtemp(prefix=nb.PREFIX + 'bench-')
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(1))
    runs = []
    try:
        nb.teardown(own_only=False)
        nb.build_bed()
        bed = nb.Bed(log_dir)
        print(f'# netbench: cores={os.cpu_count()} node-cores={args.node_cores} rate={args.rate}/s/client line=1500B warmup={args.warmup}s duration={args.duration}s '
              f'rounds={args.rounds} per-process={args.per_process} load average at start {os.getloadavg()[0]:.1f}', flush=True)
        print(HEAD, flush=True)
        for round_no in range(args.rounds):
            for name in chosen:
                r = run_setup(bed, name, args, round_no)
                runs.append(r)
                print(row(r), flush=True)
    finally:
        for p in reversed(nb.Proc.all):
            p.stop()
        nb.teardown()
        if args.keep_logs:
            shutil.copytree(log_dir, args.keep_logs, dirs_exist_ok=True)
        shutil.rmtree(log_dir, ignore_errors=True)
    # one row per set-up: the median of its rounds, figure by figure
    medians = []
    for name in chosen:
        mine = [r for r in runs if r['name'] == name]
        m = dict(mine[0])
        for key in ('lines', 'cores', 'load_cores', 'p50', 'p99', 'max', 'sp50', 'sp99', 'smax', 'dropped', 'load'):
            m[key] = sorted(r[key] for r in mine)[len(mine) // 2]
        if mine[0]['redis'] is not None:
            m['redis'] = sorted(r['redis'] for r in mine)[len(mine) // 2]
        medians.append(m)
    # Each round's set-ups run back to back, under much the same load of the machine: the ratios are each
    # round's own (a set-up against that round's one node), their median over the rounds.
    for m in medians:
        for key in ('sp50', 'sp99'):
            ratios = []
            for round_no in range(args.rounds):
                mine = runs[round_no * len(chosen):(round_no + 1) * len(chosen)]
                base_r = next((r for r in mine if r['name'] == '1-node'), None)
                me = next((r for r in mine if r['name'] == m['name']), None)
                if base_r and me and base_r[key] > 0:
                    ratios.append(me[key] / base_r[key])
            if ratios:
                m['ratio_' + key] = sorted(ratios)[len(ratios) // 2]
    base = next((m for m in medians if m['name'] == '1-node'), None)
    print(f'\nmedians of {args.rounds} rounds (the ratios: each round against its own one node, their median):')
    print(HEAD)
    for m in medians:
        print(row(m, base))


if __name__ == '__main__':
    main()
