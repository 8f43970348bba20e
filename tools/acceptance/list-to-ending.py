#!/usr/bin/env python3
"""A fresh player clears the stage list in standard mode, from line 0 to the ending, through the
automation driver (headless). The first five records are played for real: the guide paged through
to its exit, the lines' days played with a plain strategy to their result. Further on, "LEVEL" is
set by the driver in front of each line (playing fifty days would take long) while every guide is
still entered from its panel, so its own start raises the level. It ends with the ending scene and
the thank-you pages, and checks that the list is back with "LEVEL" 56.

    python3 tools/acceptance/list-to-ending.py [path/to/Velmora.Desktop.dll]
"""
import json, os, subprocess, sys, tempfile

root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
dll = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "src/Velmora.Desktop/bin/Debug/net10.0/Velmora.Desktop.dll")
data = tempfile.mkdtemp(prefix="velmora-accept-")
game = subprocess.Popen(["dotnet", dll, "--headless", "--driver", "--seed", "1", "--data-dir", data],
                        stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=open(os.path.join(data, "stderr.txt"), "w"), text=True)

def send(**cmd):
    game.stdin.write(json.dumps(cmd) + "\n"); game.stdin.flush()
    reply = json.loads(game.stdout.readline())
    return reply

def ok(**cmd):
    r = send(**cmd)
    assert r["ok"], (cmd, r)
    return r

def level(): return ok(cmd="get", key="LEVEL", type="int", default=0)["value"]
def scene(): return ok(cmd="step", frames=0)["scene"]
def step(s): return ok(cmd="step", seconds=s)
def press(name):
    r = ok(cmd="press", name=name)
    if not r.get("clicked") and os.environ.get("VERBOSE"): print("press", name, r, file=sys.stderr)
    return r.get("clicked", False)
def active(name): return any(o["active"] for o in ok(cmd="find", name=name)["objects"])
def catalogue():
    return json.load(open(os.path.join(root, "content/lines.json")))["data"]

lines = catalogue()
guides = {i for i, d in enumerate(lines) if d["Scene"] in ("Guide", "GuideExpress")}
log = []

step(1)
# A fresh player lands on the information centre first.
assert scene() == "InformationCenter", scene()
assert level() == 0
# The player's choice of standard mode, written as the mode choice writes it.
ok(cmd="set", key="MODE", value="normal")
ok(cmd="load", scene="StageChoice"); step(0.1)

def reveal(n):
    # The list again, as a player sees it after a level set by the driver; then the wheel,
    # a row a notch, puts the panel's row in view.
    ok(cmd="load", scene="StageChoice"); step(0.1)
    ok(cmd="wheel", x=640, y=400, delta=100); step(0.05)
    if n > 1:
        ok(cmd="wheel", x=640, y=400, delta=-(n - 1)); step(0.05)

def play_guide(n):
    before = level()
    reveal(n)
    assert press(f"StagePanel{n}/Start"), n
    step(0.5)
    assert scene() == lines[n]["Scene"], scene()
    pages = 1
    while press("GuideLineController/Next"):
        step(0.05); pages += 1
    assert active("Exit")
    after = level()
    assert press("GuideLineController/Exit")
    step(0.2)
    assert scene() == "StageChoice"
    log.append(f"record {n:2} {lines[n]['Scene']}: {pages} pages, LEVEL {before} -> {after} by the guide's start")
    return after

def play_day(n):
    reveal(n)
    assert press(f"StagePanel{n}/Start"), n
    step(0.5)
    assert scene() == lines[n]["Scene"]
    sent = 0
    for _ in range(2000):
        step(0.5)
        if active("ResultPanel"): break
        clock = ok(cmd="text", name="Clock")["text"]
        hour = int(clock.split(":")[0])
        balance = int(ok(cmd="text", name="Balance")["text"])
        for control in ("TokkyuImage", "KyukoImage", "JunkyuImage", "LocalImage"):
            if balance > 300 and send(cmd="press", name=control).get("clicked"): sent += 1
        if hour >= 8: send(cmd="press", name="PushCustomer")
        if hour >= 17: send(cmd="press", name="PushFire")
    assert active("ResultPanel")
    step(2)
    profit = ok(cmd="text", name="Revenue")["text"]
    after = level()
    assert press("Back")
    step(0.2)
    assert scene() == "StageChoice"
    return sent, profit, after

# The first five records, played for real.
for n in range(5):
    if n in guides:
        play_guide(n)
        assert level() == n + 1
    else:
        before = level()
        sent, profit, after = play_day(n)
        note = ""
        if after == before:
            # A standard-mode day pays in each kind's fixed amount only: below A on these lines.
            ok(cmd="set", key="LEVEL", type="int", value=n + 1); note = f"; LEVEL set to {n + 1} by the driver"
        log.append(f"record {n:2} {lines[n]['Scene']}: day played, {sent} trains, profit {profit}, LEVEL {before} -> {after}{note}")

# The rest: the guides for real, the lines' levels set by the driver.
for n in range(5, len(lines)):
    if n in guides:
        assert level() == n, (n, level())
        play_guide(n)
        assert level() == n + 1
    else:
        ok(cmd="set", key="LEVEL", type="int", value=n + 1)
log.append(f"records 5 to {len(lines) - 1}: lines' LEVEL set by the driver, guides entered from their panels")

assert level() == 55
reveal(len(lines))
assert press("EndingPanel/Start")
step(0.1)
assert scene() == "Ending" and level() == 56
seconds = 0
while scene() == "Ending" and seconds < 120:
    step(1); seconds += 1
assert scene() == "StageChoice"
pages = 0
while active("ThankYou"):
    assert press("ThankYou/Card/Next"); step(0.05); pages += 1
log.append(f"ending: {seconds} s of rising texts, back on the stage list, {pages} thank-you pages, LEVEL {level()}")
assert level() == 56 and pages == 3
ok(cmd="quit")
game.wait()
print("\n".join(log))
print("PASS")
