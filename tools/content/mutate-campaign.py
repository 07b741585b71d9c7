#!/usr/bin/env python3
"""Spoils the content the first frames need, one fault at a time, and sorts what the built game does.

Each mutant is one file of the scenes (and of the templates they name) changed in one way: a key
deleted, a value given another JSON type, the file cut short, a component type renamed, a reference
broken. The game runs headless on a copy of its build output with that one file changed, and plays
one level with the built-in bot. Each outcome is one of:

  refused   exit 1 and one line that names the spoiled file (the sound outcome for a fault)
  harmless  exit 0, the level played to its end and no [error] line (a [warn] line is shown with it)
  bad       anything else: exit 0 with [error] lines, no level played, a hang, a crash

usage: tools/content/mutate-campaign.py [--app DIR] [--per-file N] [--jobs N] [--seed S] [--show bad|all]
  --app DIR     the build output to copy (default: src/app/bin/Release/net10.0)
  --per-file N  at most N mutants of each file, drawn with the seed (default: 60; 0 means all)
"""

import argparse
import concurrent.futures
import json
import os
import random
import shutil
import subprocess
import sys
import tempfile

FILES = [
    "Scenes/SceneList.json",
    "Scenes/Splash.json",
    "Scenes/Game.json",
    "Resources/templates/Pause.json",
    "Resources/templates/Pipwell.json",
    "Resources/templates/menus/LevelStarterMenu.json",
    "Resources/templates/menus/LevelSuccessMenu.json",
    "Resources/templates/menus/LevelFailMenu.json",
]

# A value of each JSON type, to put in place of a value of another.
OTHERS = {"string": "x", "number": 7, "object": {}, "array": [], "null": None, "bool": True}


def kind(value):
    if value is None:
        return "null"
    if isinstance(value, bool):
        return "bool"
    if isinstance(value, (int, float)):
        return "number"
    if isinstance(value, str):
        return "string"
    if isinstance(value, list):
        return "array"
    return "object"


def walk(node, path=()):
    """Every (path, value) below the root, a path being the keys and indices that lead to it."""
    if isinstance(node, dict):
        for key, value in node.items():
            yield path + (key,), value
            yield from walk(value, path + (key,))
    elif isinstance(node, list):
        for i, value in enumerate(node):
            yield path + (i,), value
            yield from walk(value, path + (i,))


def with_change(doc, path, change):
    copy = json.loads(json.dumps(doc))
    parent = copy
    for step in path[:-1]:
        parent = parent[step]
    change(parent, path[-1])
    return json.dumps(copy, indent=1)


def mutants(text):
    """(name, new text) for one file's text."""
    doc = json.loads(text)
    out = []
    for path, value in walk(doc):
        where = "/".join(str(p) for p in path)
        out.append((f"delete {where}", with_change(doc, path, lambda p, k: p.pop(k))))
        for other, replacement in OTHERS.items():
            if other != kind(value):
                out.append((f"{where} as {other}", with_change(doc, path, lambda p, k, r=replacement: p.__setitem__(k, r))))
        if isinstance(value, str) and path[-1] == "type":
            out.append((f"rename type {where}", with_change(doc, path, lambda p, k: p.__setitem__(k, p[k] + "X"))))
        if isinstance(value, str) and (value.startswith("@") or "/" in value):
            out.append((f"break reference {where}", with_change(doc, path, lambda p, k: p.__setitem__(k, p[k] + "Missing"))))
    for fraction in (0.0, 0.1, 0.5, 0.9, 0.99):
        out.append((f"cut at {fraction:.0%}", text[: int(len(text) * fraction)]))
    return out


def run(app, file, name, text, timeout, baseline=frozenset()):
    root = tempfile.mkdtemp(prefix="tarvex-mutant-")
    try:
        copy = os.path.join(root, "app")
        shutil.copytree(app, copy)
        if text is not None:
            with open(os.path.join(copy, file), "w", encoding="utf-8") as f:
                f.write(text)
        args = ["nice", "dotnet", os.path.join(copy, "TrenchRiders.dll"), "--headless", "--autoplay", "1",
                "--data-dir", os.path.join(root, "data")]
        try:
            done = subprocess.run(args, capture_output=True, text=True, timeout=timeout)
        except subprocess.TimeoutExpired:
            return file, name, "bad", "no exit within the time allowed"
        # What the unspoiled game says too (no dots per inch headless) is not the mutant's doing.
        said = [l for l in done.stderr.splitlines() if l and not l.startswith("[info]") and l not in baseline]
        if done.returncode == 1 and len(said) == 1 and file in said[0] and not done.stdout:
            return file, name, "refused", said[0]
        played = "autoplay: 1 levels" in done.stdout
        if done.returncode == 0 and played and not any(l.startswith("[error]") for l in said):
            return file, name, "harmless", " | ".join(said)
        what = f"exit {done.returncode}, {'played' if played else 'no level played'}"
        return file, name, "bad", what + (": " + " | ".join(said[:3]) if said else "")
    finally:
        shutil.rmtree(root, ignore_errors=True)


def main():
    parser = argparse.ArgumentParser()
    here = os.path.dirname(os.path.abspath(__file__))
    parser.add_argument("--app", default=os.path.join(here, "..", "..", "src", "app", "bin", "Release", "net10.0"))
    parser.add_argument("--per-file", type=int, default=60)
    parser.add_argument("--jobs", type=int, default=6)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--timeout", type=int, default=60)
    parser.add_argument("--show", choices=["bad", "all"], default="bad")
    options = parser.parse_args()
    app = os.path.abspath(options.app)
    if not os.path.isfile(os.path.join(app, "TrenchRiders.dll")):
        sys.exit(f"mutate-campaign: no built game in {app} (dotnet build -c Release src/app)")

    # The unspoiled game first: it must play, and what it says anyway is no fault.
    with tempfile.TemporaryDirectory(prefix="tarvex-mutant-") as data:
        unspoiled = subprocess.run(["dotnet", os.path.join(app, "TrenchRiders.dll"), "--headless", "--autoplay", "1",
                                    "--data-dir", data], capture_output=True, text=True)
    baseline = frozenset(l for l in unspoiled.stderr.splitlines() if l and not l.startswith("[info]"))
    if unspoiled.returncode != 0 or "autoplay: 1 levels" not in unspoiled.stdout:
        sys.exit(f"mutate-campaign: the unspoiled game does not play: {unspoiled.stderr.strip()}")

    rng = random.Random(options.seed)
    work = []
    for file in FILES:
        with open(os.path.join(app, file), encoding="utf-8") as f:
            every = mutants(f.read())
        if 0 < options.per_file < len(every):
            every = rng.sample(every, options.per_file)
        work += [(file, name, text) for name, text in every]

    counts = {"refused": 0, "harmless": 0, "bad": 0}
    with concurrent.futures.ThreadPoolExecutor(options.jobs) as pool:
        for file, name, outcome, detail in pool.map(lambda w: run(app, *w, options.timeout, baseline), work):
            counts[outcome] += 1
            if options.show == "all" or outcome == "bad" or detail and outcome == "harmless":
                print(f"{outcome:8} {file}: {name}: {detail}", flush=True)
    print(f"mutate-campaign: {len(work)} mutants, {counts['refused']} refused, {counts['harmless']} harmless, {counts['bad']} bad")
    return 1 if counts["bad"] else 0


if __name__ == "__main__":
    sys.exit(main())
