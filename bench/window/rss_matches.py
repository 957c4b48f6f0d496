"""Drives the game through back-to-back matches for rss-matches.sh and prints the memory series."""
import json
import re
import subprocess
import sys
import time

pid, automation, log, matches = int(sys.argv[1]), sys.argv[2], sys.argv[3], int(sys.argv[4])


def doc():
    try:
        with open(automation, encoding="utf-8") as f:
            return json.load(f)
    except (OSError, ValueError):
        return None


def wait(condition, what, seconds=120):
    deadline = time.time() + seconds
    while time.time() < deadline:
        d = doc()
        if d is not None and condition(d):
            return d
        time.sleep(0.1)
    sys.exit(f"timed out waiting for {what}")


def element(d, end):
    return next((e for e in d["elements"] if e["path"].endswith(end)), None)


def click(d, end):
    r = element(d, end)["rect"]
    x, y = r["x"] + r["w"] // 2, r["y"] + r["h"] // 2
    subprocess.run(["xdotool", "mousemove", "--sync", str(x), str(y)], check=True)
    wait(lambda n: n.get("pointer") and abs(n["pointer"]["x"] - x) <= 1 and abs(n["pointer"]["y"] - y) <= 1, "the pointer")
    subprocess.run(["xdotool", "mousedown", "1"], check=True)
    wait(lambda n: n.get("pointer", {}).get("down"), "the press")
    subprocess.run(["xdotool", "mouseup", "1"], check=True)


def rss_mib():
    with open(f"/proc/{pid}/status", encoding="ascii") as f:
        kb = next(int(l.split()[1]) for l in f if l.startswith("VmRSS:"))
    return kb / 1024


def managed_mib():
    """The managed heap and what the collector holds committed for it, from the game's last memory line."""
    with open(log, encoding="utf-8", errors="replace") as f:
        found = re.findall(r"Memory: .*?([0-9.]+) MiB managed \(([0-9.]+) MiB committed", f.read())
    return (float(found[-1][0]), float(found[-1][1])) if found else (float("nan"), float("nan"))


ready = wait(lambda d: element(d, "SignInPanel/GuestButton") is not None, "guest play")
click(ready, "SignInPanel/GuestButton")
wait(lambda d: "Lobby" in d["scenes"] and element(d, "Header/PlayButton") is not None, "the lobby")
print("| match | RSS MiB | managed MiB | committed by the collector MiB | RSS outside the collector MiB |")
print("|---|---|---|---|---|")
for match in range(1, matches + 1):
    lobby = wait(lambda d: "Lobby" in d["scenes"] and element(d, "Header/PlayButton") is not None and d.get("still"), "the lobby")
    click(lobby, "Header/PlayButton")
    wait(lambda d: "Match" in d["scenes"], "the match")
    wait(lambda d: "Lobby" in d["scenes"] and d.get("still"), "the lobby after match %d" % match)
    time.sleep(1)
    rss = rss_mib()
    managed, committed = managed_mib()
    print(f"| {match} | {rss:.1f} | {managed:.1f} | {committed:.1f} | {rss - committed:.1f} |", flush=True)
