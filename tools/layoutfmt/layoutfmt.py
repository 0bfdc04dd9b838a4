#!/usr/bin/env python3
"""Rewrites layout and term JSON files in the house style: two-space indent, short arrays and small
objects on one line. Usage: layoutfmt.py FILE... (or a folder, every *.json below it). --check only reports."""
import json, os, sys

WIDTH = 110  # a one-line form longer than this is broken up


def one_line(v):
    return json.dumps(v, ensure_ascii=False, separators=(", ", ": "))


def small(v):
    if isinstance(v, list):
        return all(not isinstance(x, (list, dict)) for x in v)
    if isinstance(v, dict):
        return len(v) <= 6 and all(not isinstance(x, (list, dict)) or (isinstance(x, list) and small(x)) for x in v.values())
    return True


def fmt(v, indent, key_len=0):
    pad = "  " * indent
    flat = one_line(v)
    if not isinstance(v, (list, dict)) or (small(v) and len(pad) + key_len + len(flat) <= WIDTH):
        return flat
    inner = "  " * (indent + 1)
    if isinstance(v, list):
        if not v:
            return "[]"
        return "[\n" + ",\n".join(inner + fmt(x, indent + 1) for x in v) + "\n" + pad + "]"
    if not v:
        return "{}"
    parts = []
    for k, x in v.items():
        key = json.dumps(k, ensure_ascii=False) + ": "
        parts.append(inner + key + fmt(x, indent + 1, len(key)))
    return "{\n" + ",\n".join(parts) + "\n" + pad + "}"


def files(args):
    for a in args:
        if os.path.isdir(a):
            for root, _, names in os.walk(a):
                for n in sorted(names):
                    if n.endswith(".json"):
                        yield os.path.join(root, n)
        else:
            yield a


def main():
    check = "--check" in sys.argv
    bad = 0
    for path in files([a for a in sys.argv[1:] if a != "--check"]):
        with open(path, encoding="utf-8") as f:
            text = f.read()
        out = fmt(json.loads(text), 0) + "\n"
        if out != text:
            bad += 1
            if check:
                print(f"{path}: not in house style")
            else:
                with open(path, "w", encoding="utf-8") as f:
                    f.write(out)
    sys.exit(1 if check and bad else 0)


main()
