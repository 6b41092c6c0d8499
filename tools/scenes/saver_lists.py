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


def prefab(obj):
    if "prefab" not in obj:
        return obj
    base = prefab(load(os.path.join(CONTENT, obj["prefab"])))
    return {**base, **{k: v for k, v in obj.items() if k not in ("prefab", "components", "children")},
            "components": (base.get("components") or []) + (obj.get("components") or []),
            "children": merge_children(base.get("children") or [], obj.get("children") or [])}


def merge_children(base, extra):
    names = {c.get("name") for c in base}
    return base + [c for c in extra if c.get("name") not in names]


def walk(objs, parent, out):
    for raw in objs:
        obj = prefab(raw)
        path = obj["name"] if parent is None else parent + "/" + obj["name"]
        out.append((path, parent, obj))
        walk(obj.get("children") or [], path, out)


def main(scene):
    objects = []
    walk(load(scene)["objects"], None, objects)
    listed, generators, parents = [], [], []
    for path, parent, obj in objects:
        types = {c.get("type") for c in obj.get("components") or []}
        if types & INTERACTABLES and "/SpriteMeshes/" not in path:
            listed.append(path)
            if parent is not None: parents.append(parent)
        if "ObjectGenerator" in types:
            generators.append(path)
        for c in obj.get("components") or []:
            if c.get("type") == "PlacingObjectData":
                parents.append(path)
                parents.extend(p.lstrip("@") if not p.startswith("@SpriteMeshes") else path + "/" + p[1:] for p in c.get("arrayOfPoints") or [])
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
