#!/usr/bin/env python3
"""Prints the scene saver's three lists for a scene file, to paste into its "Saver" object.

The saver's lists are part of the state file's format: an entry belongs to whatever stands at its
position. So they are written out in full in the scene, in a fixed order, and this tool only saves
the typing: every interactable (listed objects), every generator, and every transform that is or can
become the parent of a listed one (places, their spots, the bar's standing points, the hands of the
cast, and the authored parents). Re-run it when the scene's objects change, knowing that files saved
with the old lists no longer fit.

    python3 tools/scenes/saver_lists.py content/scenes/Sandbox.json
"""
import json
import os
import re
import sys

CONTENT = os.path.join(os.path.dirname(__file__), "..", "..", "content")
INTERACTABLES = {"Interactable", "CharacterManager", "ClothAttacherObjects", "AttacherObjects"}


def load(path):
    text = open(path, encoding="utf-8").read()
    text = re.sub(r"^\s*//.*$", "", text, flags=re.M)
    text = re.sub(r"(?<!:)//[^\n\"]*$", "", text, flags=re.M)
    text = re.sub(r",(\s*[\]}])", r"\1", text)
    return json.loads(text)


_roots = 0


def prefab(obj):
    """An object with its prefab spelt out: the instance's keys over the prefab's, its components added,
    and a child of a prefab child's name laid over that child, all the way down. The places a prefab's
    own points name are paths from the prefab's root; they are marked with that root, for the walk to
    write out from wherever the instance stands."""
    global _roots
    if "prefab" not in obj:
        return obj
    base = prefab(load(os.path.join(CONTENT, obj["prefab"])))
    _roots += 1
    mark = "{root%d}" % _roots
    base = relative_points(base, mark)
    merged = overlay(base, {k: v for k, v in obj.items() if k != "prefab"})
    # A prefab made of another prefab has the same root for both.
    merged["_roots"] = (base.get("_roots") or []) + [mark]
    return merged


def relative_points(obj, mark):
    comps = []
    for c in obj.get("components") or []:
        if c.get("type") == "PlacingObjectData" and c.get("arrayOfPoints"):
            c = {**c, "arrayOfPoints": [p if p.startswith("@{root") else "@" + mark + ("/" + p[1:] if len(p) > 1 else "") for p in c["arrayOfPoints"]]}
        comps.append(c)
    return {**obj, "components": comps, "children": [relative_points(prefab(ch), mark) for ch in obj.get("children") or []]}


def overlay(base, extra):
    return {**base, **{k: v for k, v in extra.items() if k not in ("components", "children")},
            "components": (base.get("components") or []) + (extra.get("components") or []),
            "children": merge_children(base.get("children") or [], extra.get("children") or [])}


def merge_children(base, extra):
    by_name = {c.get("name"): c for c in extra}
    out = [overlay(c, by_name[c.get("name")]) if c.get("name") in by_name else c for c in base]
    names = {c.get("name") for c in base}
    return out + [c for c in extra if c.get("name") not in names]


def walk(objs, parent, out, roots=None):
    roots = dict(roots or {})
    for raw in objs:
        obj = prefab(raw)
        path = obj["name"] if parent is None else parent + "/" + obj["name"]
        for mark in obj.get("_roots") or []:
            roots[mark] = path
        out.append((path, parent, obj, roots))
        walk(obj.get("children") or [], path, out, roots)


def resolve(point, roots):
    """A point's scene path: a prefab's own points start at the instance's place."""
    text = point.lstrip("@")
    for mark, at in roots.items():
        if text == mark:
            return at
        if text.startswith(mark + "/"):
            return at + text[len(mark):]
    return text


def main(scene):
    objects = []
    walk(load(scene)["objects"], None, objects)
    listed, generators, parents = [], [], []
    for path, parent, obj, roots in objects:
        types = {c.get("type") for c in obj.get("components") or []}
        if types & INTERACTABLES and "/SpriteMeshes/" not in path:
            listed.append(path)
            if parent is not None: parents.append(parent)
        if "ObjectGenerator" in types:
            generators.append(path)
        for c in obj.get("components") or []:
            if c.get("type") == "PlacingObjectData":
                parents.append(path)
                parents.extend(resolve(p, roots) for p in c.get("arrayOfPoints") or [])
        if parent is not None and parent.endswith("Character bar"):
            parents.append(path)
    # A listed transform whose parent is missing from the list is put at the top of the scene on
    # restoring, so every place comes with all of its ancestors.
    everything = []
    for p in listed + parents:
        chain = p.split("/")
        for depth in range(len(chain), 0, -1):
            step = "/".join(chain[:depth])
            if step not in everything:
                everything.append(step)
    saver = {"type": "StateSaverAndLoader",
             "arrayOfObjectStateToSave": ["@" + p for p in listed],
             "arrayOfGeneratorsObjects": ["@" + p for p in generators],
             "arrayOfAllObjects": ["@" + p for p in everything]}
    print(json.dumps(saver, indent=1))


if __name__ == "__main__":
    main(sys.argv[1])
