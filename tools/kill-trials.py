#!/usr/bin/env python3
"""Kill the game during saves, many times, and count what the settings file lost.

Each trial starts the headless driver on one data folder and streams `set` commands at it (each
one saves), then kills it with SIGKILL at a random moment. A value counts as lost when its `set`
was answered ok but the file does not hold it afterwards; the file counts as corrupt when it does
not parse as a settings file. With --second, a second game is started on the same folder in
every trial while the first is saving; its sets must all be refused by its exiting at once.

  dotnet build src/Velmora.Desktop -c Release
  tools/kill-trials.py --trials 100 [--second] [--app path/to/Velmora.Desktop.dll]
"""
import argparse, json, os, random, shutil, signal, subprocess, sys, tempfile, threading, time

ENTRY_TYPES = {"int", "float", "string"}


def check_file(path):
    """The stored values, or None when the file is corrupt."""
    if not os.path.exists(path):
        return {}
    try:
        with open(path, encoding="utf-8") as f:
            root = json.load(f)
    except (ValueError, UnicodeDecodeError):
        return None
    if not isinstance(root, dict):
        return None
    values = {}
    for key, entry in root.items():
        if not isinstance(entry, dict) or entry.get("type") not in ENTRY_TYPES or "value" not in entry:
            return None
        values[key] = entry["value"]
    return values


def start(app, data):
    return subprocess.Popen(["dotnet", app, "--headless", "--driver", "--data-dir", data, "--seed", "1"],
                            stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.PIPE)


def trial(app, data, n, rng, second):
    game = start(app, data)
    acked = {}
    sent = {}
    lock = threading.Lock()

    def read_replies():
        for line in game.stdout:
            try:
                reply = json.loads(line)
            except ValueError:
                continue
            seq = reply.get("seq")
            # Replies come in order: the i-th reply answers the i-th command.
            with lock:
                i = len(sent_order_done)
                sent_order_done.append(reply)
                if reply.get("ok") and i < len(sent_order):
                    key, value = sent_order[i]
                    acked[key] = value

    sent_order, sent_order_done = [], []
    reader = threading.Thread(target=read_replies, daemon=True)
    reader.start()
    # Let it boot (the first reply), then keep it saving.
    first = {"cmd": "set", "key": "trial", "type": "int", "value": n}
    sent_order.append(("trial", n))
    game.stdin.write((json.dumps(first) + "\n").encode()); game.stdin.flush()
    deadline = time.time() + 30
    while not sent_order_done and time.time() < deadline:
        time.sleep(0.005)
    kill_at = time.time() + rng.uniform(0.02, 0.4)
    other = None
    i = 0
    try:
        # With a second game, the first stays alive until the second has given up, so the two
        # really overlap; the kill still comes at a random point of the first's saves.
        while time.time() < kill_at or (other is not None and other.poll() is None and time.time() < deadline + 60) \
                or (second and other is None):
            key = f"k{i % 40}"
            value = n * 100000 + i
            with lock:
                sent_order.append((key, value))
            cmd = {"cmd": "set", "key": key, "type": "int", "value": value}
            if i % 7 == 0:
                cmd = {"cmd": "set", "key": "nick", "value": f"player {n}-{i} ベルモラ"}
                with lock:
                    sent_order[-1] = ("nick", cmd["value"])
            game.stdin.write((json.dumps(cmd) + "\n").encode())
            game.stdin.flush()
            if second and other is None and i >= 5:
                other = start(app, data)
                other.stdin.write(b'{"cmd":"set","key":"nick","value":"the second game"}\n')
                other.stdin.write(b'{"cmd":"set","key":"trial","type":"int","value":-1}\n')
                other.stdin.flush()
                other.stdin.close()
                other.stdin = None
                kill_at = max(kill_at, time.time()) + rng.uniform(0, 0.3)
            i += 1
            time.sleep(0.0005)
    except BrokenPipeError:
        pass
    game.send_signal(signal.SIGKILL)
    game.wait()
    reader.join(timeout=5)
    second_result = None
    if other is not None:
        try:
            out, err = other.communicate(timeout=30)
        except subprocess.TimeoutExpired:
            other.kill(); out, err = other.communicate()
        second_result = (other.returncode, out.decode(errors="replace"), err.decode(errors="replace"))
    # What the file may hold for each key: the last value answered ok, or one sent after it whose
    # save finished before the kill but whose reply had not gone out yet.
    answered = len(sent_order_done)
    allowed = {}
    for i, (key, value) in enumerate(sent_order):
        if i < answered and sent_order_done[i].get("ok"):
            allowed[key] = [value]
        elif i >= answered:
            allowed.setdefault(key, []).append(value)
    return acked, allowed, answered, second_result


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--trials", type=int, default=100)
    ap.add_argument("--second", action="store_true", help="start a second game on the same folder in every trial")
    ap.add_argument("--app", default=os.path.join(os.path.dirname(__file__), "..", "src", "Velmora.Desktop", "bin", "Release", "net10.0", "Velmora.Desktop.dll"))
    ap.add_argument("--seed", type=int, default=1)
    args = ap.parse_args()
    rng = random.Random(args.seed)
    data = tempfile.mkdtemp(prefix="velmora-kill-")
    settings = os.path.join(data, "settings.json")
    corrupt = lost = replies = 0
    second_ok = second_refused = second_other = 0
    try:
        expected = {}
        for n in range(args.trials):
            acked, allowed, got, second = trial(args.app, data, n, rng, args.second)
            replies += got
            values = check_file(settings)
            if values is None:
                corrupt += 1
                print(f"trial {n}: corrupt settings file", file=sys.stderr)
                shutil.copy(settings, os.path.join(data, f"corrupt-{n}.json"))
                os.remove(settings)
                expected = {}
                continue
            missing = []
            for k, v in expected.items():
                if k in acked:
                    if values.get(k) not in allowed[k]:
                        missing.append(k)
                elif values.get(k) != v and values.get(k) not in allowed.get(k, []):
                    missing.append(k)
            missing += [k for k in acked if k not in expected and values.get(k) not in allowed[k]]
            if missing:
                lost += len(missing)
                print(f"trial {n}: lost {missing[:5]}", file=sys.stderr)
            # What the file holds now is what the next trial starts from.
            expected = {k: v for k, v in values.items()}
            if second is not None:
                status, out, err = second
                if status == 4 and out == "" and len(err.strip().splitlines()) == 1:
                    second_refused += 1
                elif any('"ok":true' in l for l in out.splitlines()):
                    second_ok += 1
                else:
                    second_other += 1
                    print(f"trial {n}: second game exit {status}: {err.strip()[:200]}", file=sys.stderr)
        killed_temps = [f for f in os.listdir(data) if f.endswith(".tmp")]
        # The next launch clears what the last kill left.
        subprocess.run(["dotnet", args.app, "--headless", "--driver", "--data-dir", data], stdin=subprocess.DEVNULL,
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=60)
        temps = [f for f in os.listdir(data) if f.endswith(".tmp")]
        if check_file(settings) is None:
            corrupt += 1
        sys.stdout.flush()
        print(f"trials {args.trials}{' with a second game' if args.second else ''}: "
              f"{corrupt} corrupt files, {lost} lost values, {replies} replies read, "
              f"{len(killed_temps)} temp files after the last kill, {len(temps)} after a restart")
        if args.second:
            print(f"second games: {second_refused} refused in one line with status 4, "
                  f"{second_ok} had a set answered ok, {second_other} other")
    finally:
        shutil.rmtree(data, ignore_errors=True)
    return 1 if corrupt or lost or (args.second and (second_ok or second_other)) else 0


if __name__ == "__main__":
    sys.exit(main())
