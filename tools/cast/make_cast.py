#!/usr/bin/env python3
"""Writes the cast's prefabs (content/prefabs/characters/) from the garment and character table.

Every person is built from the same templates (content/art/characters/README.md); what differs is a
few argument strings. Editing two dozen shirt variants by hand in seventeen files invites slips, so the
prefabs are generated: change the tables here and run `python3 tools/cast/make_cast.py`.
"""
import json
import os
import re

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content")

SHIRTS = [
    "main=#2bb3b1&trim=#fdf6ea", "main=#ff7a6b&trim=#fff4dc&stripes=inline", "main=#ffd54f&trim=#ff7a6b&dots=inline",
    "main=#3d8fd0&trim=#ffd54f&stars=inline", "main=#ffa94d&trim=#fdf6ea", "main=#d8f6f2&trim=#2bb3b1&stripes=inline",
    "main=#7a4469&trim=#ffd54f&stars=inline", "main=#7fd1a8&trim=#fdf6ea&dots=inline", "main=#ffb3c1&trim=#ff7a6b",
    "main=#fffaf0&trim=#2bb3b1&stickerFish=inline", "main=#fffaf0&trim=#2bb3b1&stickerStar=inline",
    "main=#fffaf0&trim=#2bb3b1&stickerHeart=inline", "main=#fffaf0&trim=#2bb3b1&stickerBoat=inline",
    "main=#fffaf0&trim=#2bb3b1",
    # The crew's uniforms; any of them may be swapped like the rest.
    "main=#2d4f8a&trim=#ffd54f", "main=#ffffff&trim=#ff7a6b", "main=#ffffff&trim=#3a3a4e", "main=#9b5de5&trim=#4cc9f0&stars=inline",
    "main=#ff4b4b&trim=#fdf6ea", "main=#bfe6f5&trim=#2d4f8a", "main=#ff9f1c&trim=#ffe066&stripes=inline", "main=#9ad9c5&trim=#fffaf0",
    "main=#3ecf6e&trim=#fffaf0&stripes=inline",
]
PANTS = [
    "main=#3d8fd0&trim=#fdf6ea", "main=#ffd54f&trim=#ff7a6b&long=none&shorts=inline", "main=#2bb3b1&trim=#ffd54f",
    "main=#ff7a6b&trim=#fdf6ea&long=none&shorts=inline", "main=#7a4469&trim=#ffd54f", "main=#b87444&trim=#fff4dc&long=none&shorts=inline",
    # The crew's uniforms.
    "main=#2d4f8a&trim=#ffd54f", "main=#5a5a6e&trim=#fdf6ea", "main=#3a3a4e&trim=#5a5a6e", "main=#ff4b4b&trim=#fdf6ea&long=none&shorts=inline",
    "main=#4a6fa5&trim=#ffd54f", "main=#9ad9c5&trim=#fffaf0", "main=#2f9e57&trim=#fffaf0&long=none&shorts=inline",
]
SHOES = [
    "main=#ff7a6b&sole=#fdf6ea", "main=#3d8fd0&sole=#fdf6ea", "main=#ffd54f&sole=#ffffff",
    "main=#2bb3b1&sole=#ff7a6b", "main=#7a4469&sole=#fdf6ea", "main=#fff4dc&sole=#3d8fd0",
    # The crew's work shoes.
    "main=#3a3a4e&sole=#fdf6ea", "main=#ffffff&sole=#9ad9c5", "main=#4cc9f0&sole=#9b5de5",
]
ROUND = "round=inline&slim=none"

# name, kind, round build, body arguments, arm arguments, shirt, trousers, shoes
CAST = [
    ("Milo", "child", False, "skin=#ffdcc2&skinShade=#f0b592&hair=#d9732f&eyes=#2f5d8a&cheeks=#ff8a7a", "skin=#ffdcc2&skinShade=#f0b592", 0, 0, 0),
    ("Lina", "child", True, "skin=#f1c7a1&skinShade=#dba47b&hair=#f2c14e&eyes=#3f6b3a&cheeks=#ff8a7a&long=inline&short=none", "skin=#f1c7a1&skinShade=#dba47b", 1, 3, 1),
    ("Kai", "child", False, "skin=#d29a6a&skinShade=#b67b4c&hair=#3b2418&eyes=#3a2218&cheeks=#f0707a&curly=inline&short=none", "skin=#d29a6a&skinShade=#b67b4c", 3, 2, 2),
    ("Amara", "child", True, "skin=#7a4a2a&skinShade=#5e3720&hair=#231616&eyes=#2a1610&cheeks=#e8607a&buns=inline&short=none", "skin=#7a4a2a&skinShade=#5e3720", 2, 1, 3),
    ("Nana Rosa", "grownup", False, "skin=#ffe3cc&skinShade=#f0bb97&hair=#dcd6d0&eyes=#4a2545&cheeks=#ff8a7a&bun=inline&short=none&glasses=inline", "skin=#ffe3cc&skinShade=#f0bb97", 5, 2, 5),
    ("Grandpa Ole", "grownup", True, "skin=#e0ac84&skinShade=#c58c62&hair=#a0928a&eyes=#4a2545&cheeks=#ff8a7a&bald=inline&short=none", "skin=#e0ac84&skinShade=#c58c62", 7, 5, 1),
    ("Mira", "grownup", False, "skin=#a8683c&skinShade=#8a5230&hair=#2b1b17&eyes=#2a1610&cheeks=#f0707a&long=inline&short=none", "skin=#a8683c&skinShade=#8a5230", 8, 0, 4),
    ("Papa Theo", "grownup", True, "skin=#6a4029&skinShade=#4f2d1b&hair=#1f1418&eyes=#1f1418&cheeks=#e8607a&curly=inline&short=none&beard=inline", "skin=#6a4029&skinShade=#4f2d1b", 6, 4, 3),
]

# The crew: the same columns, and last what they wear for the job (art/characters/grownup_gear.svg).
CREW = [
    ("Captain Cora", "grownup", False, "skin=#f3cdb0&skinShade=#dca685&hair=#e8e2da&eyes=#2f5d8a&cheeks=#ff8a7a&short=inline", "skin=#f3cdb0&skinShade=#dca685", 14, 6, 6, "cap=inline&epaulettes=inline&main=#2d4f8a&trim=#ffd54f"),
    ("Chef Bruno", "grownup", True, "skin=#e7b48c&skinShade=#cc926a&hair=#5a3422&eyes=#3a2218&cheeks=#ff8a7a&short=inline&beard=inline", "skin=#e7b48c&skinShade=#cc926a", 15, 7, 6, "toque=inline&scarf=inline&main=#ff4b4b&trim=#fffaf0"),
    ("Waiter Femi", "grownup", False, "skin=#5e3822&skinShade=#452716&hair=#1a1010&eyes=#1f1418&cheeks=#e8607a&short=inline", "skin=#5e3822&skinShade=#452716", 16, 8, 6, "bowtie=inline&badge=inline&main=#ff4b4b&trim=#ffb3a8"),
    ("DJ Zuzu", "grownup", False, "skin=#c88a5c&skinShade=#a96f44&hair=#ff5fa2&eyes=#2a1610&cheeks=#f0707a&curly=inline&short=none", "skin=#c88a5c&skinShade=#a96f44", 17, 4, 8, "headphones=inline&main=#3a3a4e&trim=#4cc9f0"),
    ("Lifeguard Sam", "grownup", True, "skin=#e9b28a&skinShade=#cf9168&hair=#f2c14e&eyes=#2f5d8a&cheeks=#ff8a7a&short=inline", "skin=#e9b28a&skinShade=#cf9168", 18, 9, 2, "visor=inline&whistle=inline&main=#ff4b4b&trim=#fdf6ea"),
    ("Receptionist Lea", "grownup", False, "skin=#f7d7bf&skinShade=#e2b194&hair=#8a4b2a&eyes=#3f6b3a&cheeks=#ff8a7a&bun=inline&short=none", "skin=#f7d7bf&skinShade=#e2b194", 19, 0, 1, "scarf=inline&badge=inline&main=#2bb3b1&trim=#ffd54f"),
    ("Engineer Ivo", "grownup", True, "skin=#d9a27a&skinShade=#bd8459&hair=#6e4a34&eyes=#3a2218&cheeks=#ff8a7a&short=inline&beard=inline", "skin=#d9a27a&skinShade=#bd8459", 20, 10, 4, "hardhat=inline&main=#ffd54f&trim=#ff9f1c"),
    ("Nurse Hana", "grownup", False, "skin=#f0c9a6&skinShade=#d8a983&hair=#231616&eyes=#2a1610&cheeks=#ff8a7a&long=inline&short=none", "skin=#f0c9a6&skinShade=#d8a983", 21, 11, 7, "nurseCap=inline&stethoscope=inline&main=#ff4b4b"),
    ("Coach Rio", "grownup", False, "skin=#8a5432&skinShade=#6c3e22&hair=#2b1b17&eyes=#2a1610&cheeks=#e8607a&curly=inline&short=none", "skin=#8a5432&skinShade=#6c3e22", 22, 12, 3, "headband=inline&whistle=inline&main=#ff7a6b&trim=#fffaf0"),
]

# Where the arms hang from (from the feet, world units at scale 1) and how the arm's bones divide it.
RIG = {
    "child": {"shoulder": (0.58, 2.00), "elbow": -0.62, "wrist": -0.56, "hand": -0.14, "collider": ([1.7, 3.15], [0, 1.58]), "sound": "sounds/characters/giggle.json"},
    "grownup": {"shoulder": (0.72, 2.62), "elbow": -0.78, "wrist": -0.72, "hand": -0.18, "collider": ([2.0, 3.95], [0, 1.98]), "sound": "sounds/characters/hum.json"},
}
CLIPS = ["animations/characters/idle.json", "animations/characters/sit.json", "animations/characters/dance.json", "animations/characters/wiggle.json"]

# A small child's finger needs this much of a thing on each side (world units) to take hold of it.
FINGER = 0.8

# Drawing order inside a person, back to front; the arms rest behind the body, under the sleeves.
# What is worn for the job goes over the shirt; a held thing is drawn in front of that too.
ORDER = {"arm": 6, "body": 10, "pants": 11, "shoes": 12, "shirt": 13, "gear": 14, "held": 14}


def variants(folder, template, args, order, build):
    return {"name": folder, "children": [
        {"name": f"{folder[:-1] if folder != 'Shoes' else 'Shoes'}{i}", "active": False,
         "components": [{"type": "SpriteRenderer", "Sprite": f"art/characters/{template}?{a}{'&' + ROUND if build else ''}", "SortingOrder": order}]}
        for i, a in enumerate(args)]}


def arm(side, kind, sign):
    rig = RIG[kind]
    x, y = rig["shoulder"]
    bones = f"SpriteMeshes/Rig/{side}Shoulder"
    return {"name": f"{side}Arm_2", "position": [sign * x, y],
            "components": [{"type": "SpriteSkin", "Sprite": f"art/characters/{kind}_arm.svg", "SortingOrder": ORDER["arm"] + (1 if side == "Right" else 0),
                            "Bones": [f"@{bones}", f"@{bones}/{side}Elbow", f"@{bones}/{side}Elbow/{side}Arm_3"]}]}


def bone_chain(side, kind, sign):
    rig = RIG[kind]
    x, y = rig["shoulder"]
    return {"name": f"{side}Shoulder", "position": [sign * x, y], "children": [
        {"name": f"{side}Elbow", "position": [0, rig["elbow"]], "children": [
            # The wrist bone's first child is the hand, and the hand's first child is where a held thing goes.
            {"name": f"{side}Arm_3", "position": [0, rig["wrist"]], "children": [
                {"name": f"{side}Hand", "position": [0, rig["hand"]], "children": [{"name": f"{side}Hold"}]}]}]}]}


def base(kind, build):
    rig = RIG[kind]
    size, offset = rig["collider"]
    hold = lambda side: f"@SpriteMeshes/Rig/{side}Shoulder/{side}Elbow/{side}Arm_3/{side}Hand/{side}Hold"
    return {
        "name": "Child" if kind == "child" else "Grown-up", "tag": "Character",
        "components": [
            {"type": "BoxCollider2D", "Size": size, "Offset": offset},
            {"type": "CharacterManager", "AutoGetParts": True, "tappingSound": rig["sound"],
             "arrayOfObjectPlacedSounds": ["sounds/characters/sit.json"],
             "arrayOfShirts": [f"@SpriteMeshes/Shirts/Shirt{i}" for i in range(len(SHIRTS))],
             "arrayOfPents": [f"@SpriteMeshes/Pents/Pent{i}" for i in range(len(PANTS))],
             "arrayOfShoes": [f"@SpriteMeshes/Shoes/Shoes{i}" for i in range(len(SHOES))]},
            # Things handed to a person go into a free hand, drawn in front of the person, who wiggles with joy.
            {"type": "PlacingObjectData", "arrayOfPoints": [hold("Right"), hold("Left")], "objectForReference_SP": "@SpriteMeshes/Held",
             "clipToPlay": "animations/characters/wiggle.json", "arrayOfObjectPlacedSounds": ["sounds/playroom/tinkle.json"]},
            {"type": "Animator", "Controller": CLIPS},
        ],
        "children": [{"name": "SpriteMeshes", "children": [
            {"name": "Body", "components": [{"type": "SpriteRenderer", "Sprite": f"art/characters/{kind}_body.svg", "SortingOrder": ORDER["body"]}]},
            variants("Pents", f"{kind}_pants.svg", PANTS, ORDER["pants"], build),
            variants("Shoes", f"{kind}_shoes.svg", SHOES, ORDER["shoes"], False),  # shoes come in one build
            variants("Shirts", f"{kind}_shirt.svg", SHIRTS, ORDER["shirt"], build),
            # Draws nothing until a crew member puts on the hat, scarf or whistle of the job.
            {"name": "Gear", "components": [{"type": "SpriteRenderer", "SortingOrder": ORDER["gear"]}]},
            # Draws nothing: it marks the front of the person, for the things in its hands.
            {"name": "Held", "components": [{"type": "SpriteRenderer", "SortingOrder": ORDER["held"]}]},
            arm("Left", kind, -1), arm("Right", kind, 1),
            {"name": "Rig", "children": [bone_chain("Left", kind, -1), bone_chain("Right", kind, 1)]},
        ]}],
    }


def gear_args(gear):
    """The gear picture shows a cap unless told otherwise; everyone else takes it off."""
    return gear if "cap=" in gear else "cap=none&" + gear


def person(name, kind, build, body, arms, shirt, pants, shoes, gear=None):
    full_body = body + ("&" + ROUND if build else "")
    def wear(folder, prefix, index):
        return {"name": folder, "children": [{"name": f"{prefix}{index}", "active": True}]}
    return {
        "prefab": f"prefabs/characters/{kind}{'_round' if build else ''}.json", "name": name,
        "children": [{"name": "SpriteMeshes", "children": [
            {"name": "Body", "components": [{"type": "SpriteRenderer", "Sprite": f"art/characters/{kind}_body.svg?{full_body}"}]},
            wear("Shirts", "Shirt", shirt), wear("Pents", "Pent", pants), wear("Shoes", "Shoes", shoes),
            {"name": "LeftArm_2", "components": [{"type": "SpriteSkin", "Sprite": f"art/characters/{kind}_arm.svg?{arms}"}]},
            {"name": "RightArm_2", "components": [{"type": "SpriteSkin", "Sprite": f"art/characters/{kind}_arm.svg?{arms}"}]},
        ] + ([{"name": "Gear", "components": [{"type": "SpriteRenderer", "Sprite": f"art/characters/{kind}_gear.svg?{gear_args(gear)}"}]}] if gear else [])}],
    }


def folded_collider(kind):
    """A box around the folded picture, centred on it, grown to a finger's size where the picture is lower.

    A folded garment is a low, wide picture; a box the size of the picture would be a sliver to a finger.
    """
    with open(os.path.join(ROOT, "art", "clothes", f"{kind}_folded.svg"), encoding="utf-8") as f:
        root = re.search(r"<svg\b[^>]*>", f.read()).group(0)
    number = lambda name: float(re.search(rf'\b{name}="([0-9.]+)(px)?"', root).group(1)) / 100
    width, height = number("width"), number("height")
    pivot = re.search(r'data-pivot="([0-9.]+) ([0-9.]+)"', root)
    px, py = (float(pivot.group(1)), float(pivot.group(2))) if pivot else (0.5, 0.5)
    tidy = lambda v: int(v) if v == int(v) else round(v, 4)  # 0 rather than 0.0 or -0.0, as the cast's colliders
    return {"type": "BoxCollider2D", "Size": [max(width, FINGER), max(height, FINGER)],
            "Offset": [tidy((0.5 - px) * width), tidy((0.5 - py) * height)]}


def clothing(kind, tag, args, sound):
    """A garment lying about: folded while it lies, laid out flat while held, one look per index."""
    return {
        "name": kind.capitalize(), "tag": tag,
        "components": [
            {"type": "SpriteRenderer", "Sprite": f"art/clothes/{kind}_folded.svg?{args[0]}", "SortingOrder": 1},
            folded_collider(kind),
            {"type": "ClothAttacherObjects", "targetObjectTag": "Character", "tappingSound": sound,
             "arrayOfObjectPlacedSounds": ["sounds/playroom/thud.json"],
             "arrayOfFoldedTextures": [f"art/clothes/{kind}_folded.svg?{a}" for a in args],
             "arrayofUnFoldedTexture": [f"art/clothes/{kind}_flat.svg?{a}" for a in args]},
            {"type": "SortByHeightAtStart"},
        ],
    }


def write(path, obj, comment):
    with open(os.path.join(ROOT, path), "w", encoding="utf-8") as f:
        f.write(f"// {comment}\n// Written by tools/cast/make_cast.py: change the tables there, not this file.\n")
        json.dump(obj, f, indent=1)
        f.write("\n")


def main():
    os.makedirs(os.path.join(ROOT, "prefabs", "characters"), exist_ok=True)
    for kind in ("child", "grownup"):
        write(f"prefabs/characters/{kind}.json", base(kind, False), f"A {kind} of slim build with every garment variant; one of each kind is shown.")
        write(f"prefabs/characters/{kind}_round.json", base(kind, True), f"A {kind} of round build with every garment variant; one of each kind is shown.")
    os.makedirs(os.path.join(ROOT, "prefabs", "clothes"), exist_ok=True)
    for kind, tag, args in (("shirt", "Shirt", SHIRTS), ("pants", "Pent", PANTS), ("shoes", "Shoes", SHOES)):
        write(f"prefabs/clothes/{kind}.json", clothing(kind, tag, args, "sounds/characters/dress.json"),
              f"A {kind} lying about; set `currentIndexHolding` and the folded look of that index on each one.")
    for entry in CAST:
        slug = entry[0].lower().replace(" ", "_")
        write(f"prefabs/characters/{slug}.json", person(*entry), f"{entry[0]}, a {entry[1]}.")
    for entry in CREW:
        slug = entry[0].lower().replace(" ", "_")
        write(f"prefabs/characters/{slug}.json", person(*entry), f"{entry[0]}, one of the ship's crew.")


if __name__ == "__main__":
    main()
