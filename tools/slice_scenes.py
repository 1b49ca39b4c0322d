#!/usr/bin/env python3
"""Writes the introduction and the first chapter's locations, their stories and the inventory:

    content/scenes/CF_00.yaml      the introduction: the quay at night, four lines of narration
    content/scenes/C1_05.yaml      John's flat (where chapter 1 starts)
    content/scenes/C1_02.yaml      Lighthouse Lane, the street outside
    content/scenes/C1_03.yaml      Clock Square, with the save point (the phone box)
    content/scenes/C1_04.yaml      Quill's Pharmacy, where the story gate ends this part
    content/story/*.yaml           one story per scene, and "inventario" for the bag
    content/prefabs/InventarioNew.yaml   the bag: ten slots, kept across scene loads

Run it from anywhere:  python3 tools/slice_scenes.py
The files are committed; change the layout here and the texts in slice_texts.py, not the YAML.
The pictures come from slice_pictures.py and the sounds from slice_sounds.py.

John's entry placement (previous scene, current scene) puts him where these scenes have their
doors: from the lane into the flat at (-31, 0, -31) turned -90 (facing west, into the room);
from the flat into the lane at (-34, 0, -27) turned +180; from the square into the lane at
(-28, 0, -19); from the lane into the square at (-28, 0, -16); from the pharmacy into the
square at (-34, 0, -6) turned +90. The turns are relative to his rotation in each scene file.
"""
import math
import os

from slice_texts import ITEM, LANGS, PLACE, SPEAKER, T
from slice_yaml import Flow, document

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.normpath(os.path.join(HERE, "..", "content"))

SCREEN_W, SCREEN_H = 1280, 720

# The interface of every location, in virtual pixels.
BAG_RECT = [1170, 610, 96, 96]          # the bag button, bottom right
MENU_RECT = [1200, 14, 64, 64]          # the in-game menu button, top right
PANEL_RECT = [150, 590, 980, 124]       # the inventory strip when it is open
SLOT_SIZE, SLOT_STEP, SLOT_X0 = 84, 92, 34

INK = "#F3E6C8"
INK_DIM = "#CDBFA6"

ITEMS_FOLDER = "items"
WAIT_EXIT = 1.2                         # seconds between tapping a door and the next scene


# ---- objects and components -------------------------------------------------------------------


def C(kind, **fields):
    d = {"type": kind}
    d.update(fields)
    return d


def O(name, comps=(), kids=(), pos=None, rot=None, scale=None, tag=None, layer=None, active=None, prefab=None):
    d = {}
    if prefab is not None:
        d["prefab"] = prefab
    d["name"] = name
    if tag is not None:
        d["tag"] = tag
    if layer is not None:
        d["layer"] = layer
    if active is not None:
        d["active"] = active
    if pos is not None:
        d["position"] = list(pos)
    if rot is not None:
        d["rotation"] = list(rot)
    if scale is not None:
        d["scale"] = list(scale)
    if comps:
        d["components"] = list(comps)
    if kids:
        d["children"] = list(kids)
    return d


def look(material):
    """Renderer fields from a short description: color, texture, tiling, emission, unlit."""
    fields = {}
    for key in ("color", "texture", "tiling", "emission", "unlit", "renderMode"):
        if key in material:
            fields[key] = material[key]
    return fields


def mesh(name, shape, pos, size, rot=None, kids=(), comps=(), **material):
    return O(name, [C("MeshRenderer", shape=shape, **look(material)), *comps], kids, pos=pos, rot=rot, scale=size)


def box(name, pos, size, rot=None, collider=False, **material):
    comps = [C("BoxCollider")] if collider else []
    return mesh(name, "Cube", pos, size, rot, comps=comps, **material)


def quad(name, pos, size, rot=None, **material):
    return mesh(name, "Quad", pos, [size[0], size[1], 1], rot, **material)


def light(name, pos, color, intensity, rng, kind=None, rot=None):
    fields = {"color": color, "intensity": intensity, "range": rng}
    if kind:
        fields["lightType"] = kind
    return O(name, [C("Light", **fields)], pos=pos, rot=rot)


def obstacle(name, center, size, yaw=0):
    """Ground the characters walk around (a piece of furniture, a wall): no drawing, no collider."""
    return O(name, [C("NavMeshObstacle", size=size)], pos=center, rot=[0, yaw, 0] if yaw else None)


def hotspot(name, verb, message, key, pos, size, kids=(), center=None, before=(), after=(), rot=None):
    """A tappable thing: a collider, its story message and current-hotspot name, and its verb cursor."""
    collider = C("BoxCollider", size=size)
    if center is not None:
        collider["center"] = center
    comps = [*before, collider, C("ActivarVariableFungus", mensaje=message, nombreObjeto=key), C("UpdateCursor", tipo=verb), *after]
    return O(name, comps, kids, pos=pos, rot=rot)


def door_exit(name, scene, pos, size, kids=(), rot=None):
    """A door to another location: it fades (the story's FadeIn block) and loads after a moment."""
    comps = [C("BoxCollider", size=size), C("IrAEscenaOnPointdown", escena=scene, waitSeconds=WAIT_EXIT), C("UpdateCursor", tipo="exit")]
    return O(name, comps, kids, pos=pos, rot=rot)


def look_at(eye, target):
    """Euler angles [pitch, yaw, 0] that turn forward (+z) from eye towards target."""
    dx, dy, dz = (target[i] - eye[i] for i in range(3))
    yaw = math.degrees(math.atan2(dx, dz))
    pitch = math.degrees(math.atan2(-dy, math.hypot(dx, dz)))
    return [round(pitch, 2), round(yaw, 2), 0]


# ---- the camera, the pointer and the things every location has ---------------------------------------


def blocker(name, rect, fov, active=True):
    """
    A collider tagged "fungus" just in front of the camera, behind an interface rectangle: a tap on
    the bag, the menu button or the open inventory then never walks John to what is behind it.
    """
    x, y, w, h = rect
    th = math.tan(math.radians(fov / 2))
    aspect = SCREEN_W / SCREEN_H

    def view(px, py):
        return ((px / SCREEN_W) * 2 - 1) * th * aspect, (1 - (py / SCREEN_H) * 2) * th

    x0, y0 = view(x, y + h)
    x1, y1 = view(x + w, y)
    center = [round((x0 + x1) / 2, 4), round((y0 + y1) / 2, 4), 1.0]
    size = [round(x1 - x0, 4), round(y1 - y0, 4), 0.02]
    return O(name, [C("BoxCollider", size=size)], pos=center, tag="fungus", active=active)


def camera(eye, target, fov, background):
    """The main camera: verb cursors (HandlrCursor) and the blockers behind the interface."""
    return O("Camara", [
        C("Camera", fieldOfView=fov, backgroundColor=background, nearClipPlane=0.3, farClipPlane=300),
        C("HandlrCursor", cursor="cursors/cursor", mirar="cursors/mirar", usar="cursors/usar", exit="cursors/exit",
          hablar="cursors/hablar", grabar="cursors/grabar", hotSpot=[3, 3], cursorMode="ForceSoftware"),
    ], [
        blocker("ColliderFungus", [PANEL_RECT[0], PANEL_RECT[1] - 60, PANEL_RECT[2], PANEL_RECT[3] + 60], fov, active=False),
        # Up while John is held for a dialogue: the tap that moves the dialogue on reaches nothing behind it.
        blocker("BloqueoDialogo", [0, 0, SCREEN_W, SCREEN_H], fov, active=False),
        blocker("BloqueoMochila", BAG_RECT, fov),
        blocker("BloqueoMenu", MENU_RECT, fov),
    ], pos=eye, rot=look_at(eye, target), tag="MainCamera")


def john(pos, yaw):
    """John, from the characters' prefab (content/prefabs/John.yaml), where the scene puts him."""
    return O("Player", pos=pos, rot=[0, yaw, 0], prefab="John")


def label(name, text, rect, size, color, align="MiddleLeft", shadow=True):
    kids = []
    comps = [C("Text", rect=rect, text=text, fontSize=size, color=color, alignment=align)]
    if shadow:
        sx, sy, sw, sh = rect
        return [O(name + "Sombra", [C("Text", rect=[sx + 2, sy + 2, sw, sh], text=text, fontSize=size, color="#000000B0", alignment=align)]),
                O(name, comps, kids)]
    return [O(name, comps, kids)]


def place_banner(scene, extra=None):
    """The location's name at the top left, one group per language (CargaEscenaMedia keeps one)."""
    groups = []
    for lang in LANGS:
        kids = [O("Rotulo" + lang, [C("Image", rect=[0, 16, 560, 64], overrideSprite="slice/rotulo", raycastTarget=False)],
                  label("Lugar" + lang, PLACE[scene][lang], [28, 0, 520, 64], 30, INK))]
        if extra:
            kids += extra(lang)
        groups.append(O("Text" + lang, kids=kids))
    return groups


def menu_button():
    return O("BotonMenu", [C("Button", rect=MENU_RECT, overrideSprite="slice/menu",
                                onClick=["Escena ActivarPlayer.DestruirInventory", "Escena CargarEscena.CargaEscenaEsc"])])


def location_common(scene):
    """What every location holds before its own things, in this order (creation order matters:
    the bag first, so a copy of it is gone before anything else wakes up; DesactivarJohn before
    John, so a tap that starts a dialogue never also walks him)."""
    return [
        O("InventarioNew", prefab="InventarioNew"),
        O("Control", [C("SaveLoadController")]),
        O("Escena", [C("CargarEscena", nombreEscena="Menu"), C("SetEscena", EscenaBack=scene), C("ActivarPlayer")]),
        O("Atajo", [C("KeyShortcut", key="Escape",
                      onPress=["Escena ActivarPlayer.DestruirInventory", "Escena CargarEscena.CargaEscenaEsc"])]),
        O("Story", [C("Flowchart", story=scene), C("DesactivarJohn", flow="Story")]),
    ]


def pickups(*items):
    """The pick-ups of a scene: each waits for its story boolean, on an object that stays active."""
    return O("Recogidas", [C("AddItemInventory", flow="Story", varname=var, nameObject=item) for var, item in items])


def floor_surface(polygons, radius=0.35):
    return O("Navegacion", [C("NavMeshSurface", walkable=polygons, agentRadius=radius)])


def rect_poly(x0, z0, x1, z1, y=0):
    return [[x0, y, z0], [x1, y, z0], [x1, y, z1], [x0, y, z1]]


def rain(center, radius, rate=260):
    """Falling rain: thin streaks from above, over the part of the scene the camera sees."""
    x, y, z = center
    return O("Lluvia", [C("ParticleSystem", emissionRate=rate, startLifetime=1.1, startSpeed=11, startSize=0.25,
                          startColor=[0.75, 0.82, 0.95, 0.55], endColor=[0.75, 0.82, 0.95, 0.25], shapeRadius=radius,
                          shapeAngle=4, maxParticles=600, texture="slice/gota")],
             pos=[x, y, z], rot=[90, 0, 0])


# ---- stories -----------------------------------------------------------------------------------------


def say(key, who="john"):
    cmd = {"say": Flow(T[key])}
    if SPEAKER[who]["EN"]:
        cmd["speaker"] = Flow(SPEAKER[who])
    return cmd


def menu(text_key, choices, who=None):
    cmd = {"menu": [{"text": Flow(T[k]), "block": b} for k, b in choices], "text": Flow(T[text_key])}
    if who:
        cmd["speaker"] = Flow(SPEAKER[who])
    return cmd


HOLD = [{"set": {"texto": True}}, {"activate": "Camara/BloqueoDialogo"}]
FREE = [{"deactivate": "Camara/BloqueoDialogo"}, {"set": {"texto": False}}]
CLOSE_BAG = {"call": "InventarioNew/Mochila DesactivarInventory.DesactivarInv"}


def talk(*commands):
    """A block that holds John, and keeps taps from reaching the scene, while its lines are shown."""
    return [*HOLD, *commands, *FREE]


def location_story(scene, blocks, booleans=()):
    """The blocks every location has (its start, the fade on the way out, an item that does not fit), and its own."""
    story = {
        "booleans": {"texto": False, **{b: False for b in booleans}},
        "blocks": {
            "Entrada": {"start": True, "commands": [
                {"fadein": 1},
                {"call": "Escena CargarEscena.CargaEscenaMedia"},
                *AMBIENCE.get(scene, []),
            ]},
            "Salida": {"message": "FadeIn", "commands": [
                {"activate": "Camara/BloqueoDialogo"},
                {"call": "Escena SetEscena.SetEscenaBack"},
                {"sound": "puerta"},
                {"fadeout": 1},
            ]},
            "NoEncaja": {"message": "mKO", "commands": talk(CLOSE_BAG, say(KO_LINE[scene], KO_SPEAKER.get(scene, "john")))},
        },
    }
    story["blocks"].update(blocks)
    return story


AMBIENCE = {
    "C1_05": [{"music": "lluvia_dentro"}],
    "C1_02": [{"music": "lluvia"}],
    "C1_03": [{"music": "lluvia"}],
    "C1_04": [{"music": "lluvia_dentro"}],
}
KO_LINE = {"C1_05": "ko_flat", "C1_02": "ko_lane", "C1_03": "ko_square", "C1_04": "ko_shop"}
KO_SPEAKER = {"C1_04": "quill"}


def story_file(scene, story):
    header = [f"The story of {scene}. Written by tools/slice_scenes.py: change it there (texts in slice_texts.py)."]
    return document(header, story)


# ---- the bag -------------------------------------------------------------------------------------------


def inventory_prefab():
    slots = []
    for i in range(10):
        name = str(i)
        slots.append(O(name, [
            C("Button", rect=[SLOT_X0 + i * SLOT_STEP, 20, SLOT_SIZE, SLOT_SIZE], sprite="slice/ranura",
              onClick=[f"InventarioNew/Panel/{name} ActuarObjeto.ClickObject"]),
            C("ActuarObjeto", inventory="InventarioNew/Mochila"),
        ]))
    names = [f"{item}: " + " | ".join(f"{lang}={ITEM[item][lang]}" for lang in LANGS) for item in ITEM]
    panel = O("Panel", [
        C("Image", rect=PANEL_RECT, overrideSprite="slice/panel"),
        C("EtiquetaInventario", inventory="InventarioNew/Mochila", etiqueta="InventarioNew/Panel/Cartel/Nombre",
          cartel="InventarioNew/Panel/Cartel", nombres=names),
    ], [
        *slots,
        O("Cerrar", [C("Button", rect=[PANEL_RECT[2] - 30, -18, 44, 44], overrideSprite="slice/cerrar",
                       onClick=["InventarioNew/Mochila DesactivarInventory.DesactivarInv"])]),
        O("Cartel", [C("Image", rect=[0, -54, 240, 44], overrideSprite="slice/cartel", raycastTarget=False)], [
            O("Nombre", [C("Text", rect=[0, 0, 240, 44], text="", fontSize=22, color=INK, alignment="MiddleCenter", wrap=False)]),
        ], active=False),
    ], active=False)
    root = O("InventarioNew", [C("InvetoryController")], [
        O("Mochila", [
            C("Inventory", rutaFicheros=ITEMS_FOLDER, InventoryButtons=[f"InventarioNew/Panel/{i}" for i in range(10)]),
            C("DesactivarInventory", flow="InventarioNew/Historia"),
        ]),
        O("Historia", [C("Flowchart", story="inventario")]),
        O("BotonMochila", [C("Button", rect=BAG_RECT, overrideSprite="slice/mochila",
                                 onClick=["InventarioNew/Mochila DesactivarInventory.ActivarInv"])]),
        panel,
    ])
    header = [
        "The bag: the inventory of \"Mochila\" with its ten slot buttons \"0\" to \"9\", the bag button that",
        "opens it and the story that shows and hides it. InvetoryController keeps the first copy across",
        "scene loads; every location places one, first in its file. Written by tools/slice_scenes.py.",
    ]
    return document(header, root)


def inventory_story():
    story = {
        "booleans": {"activarPanel": False, "desactivarPanel": False},
        "blocks": {
            "Panel": {"message": "mInventory", "commands": [
                {"if": "activarPanel", "then": [
                    {"activate": "InventarioNew/Panel"},
                    {"deactivate": "InventarioNew/BotonMochila"},
                    {"activate": "Camara/ColliderFungus"},
                    {"sound": "bolsa"},
                ]},
                {"if": "desactivarPanel", "then": [
                    {"deactivate": "InventarioNew/Panel"},
                    {"activate": "InventarioNew/BotonMochila"},
                    {"deactivate": "Camara/ColliderFungus"},
                ]},
            ]},
        },
    }
    header = ["The bag's story: \"mInventory\" opens or closes the panel as DesactivarInventory's booleans say.",
              "Written by tools/slice_scenes.py."]
    return document(header, story)


# ---- colours and surfaces ---------------------------------------------------------------------------

WOOD = "#6E4A2E"
WOOD_DARK = "#3E2A1A"
STONE = "#8A867E"
OUTDOOR = {"ambient": "#5A6070", "fog": "#7C8694", "sky": "#7C8694"}


def outdoor_air(start=28, end=95):
    return [
        O("Ambiente", [C("RenderSettings", ambientLight=OUTDOOR["ambient"], fog=True, fogMode="Linear",
                         fogStartDistance=start, fogEndDistance=end, fogColor=OUTDOOR["fog"])]),
        light("Cielo", None, "#D0D6E0", 0.85, 100, kind="Directional", rot=[48, 200, 0]),
        light("Rebote", None, "#8090A8", 0.3, 100, kind="Directional", rot=[30, 20, 0]),
    ]


def building(name, x0, x1, z0, z1, height, texture, tint, tiling=None, roof=True, kids=()):
    """A block of houses: a textured box from the ground, with a slate roof slab on top."""
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    w, d = x1 - x0, z1 - z0
    parts = [box(name, [cx, height / 2, cz], [w, height, d], texture=texture, color=tint,
                 tiling=tiling or [round(max(w, d) / 2.5, 2), round(height / 2.5, 2)], collider=True)]
    if roof:
        parts.append(box(name + "Tejado", [cx, height + 0.15, cz], [w + 0.4, 0.3, d + 0.4], texture="slice/pizarra",
                         tiling=[round(w / 2, 2), round(d / 2, 2)]))
    return parts + list(kids)


def facade_window(name, pos, yaw, lit=True, size=(1.0, 1.3)):
    return quad(name, pos, size, rot=[0, yaw, 0], texture="slice/ventana_luz" if lit else "slice/ventana", unlit=lit)


def lamp_post(name, x, z, key, hotspot_msg=None):
    kids = [
        mesh("Poste", "Cylinder", [0, 2.0, 0], [0.14, 2.0, 0.14], color="#24262A"),
        box("Farol", [0, 4.15, 0], [0.38, 0.5, 0.38], color="#FFE2A8", emission="#B08840"),
        box("Sombrerete", [0, 4.45, 0], [0.5, 0.08, 0.5], color="#24262A"),
    ]
    lamp = light("Luz", [0, 4.0, 0], "#FFD8A0", 1.4, 9)
    if hotspot_msg:
        h = hotspot(name, "mirar", hotspot_msg, key, [x, 0, z], [0.7, 4.6, 0.7], kids + [lamp], center=[0, 2.3, 0])
    else:
        h = O(name, kids=kids + [lamp], pos=[x, 0, z])
    return [h, obstacle(name + "Base", [x, 0.5, z], [0.4, 1, 0.4])]


# ---- the introduction ---------------------------------------------------------------------------------


def intro_scene():
    objects = [
        O("Camara", [C("Camera", backgroundColor="#0B0D1A", fieldOfView=50)], pos=[0, 2.0, -6.5], rot=[5, 0, 0], tag="MainCamera"),
        O("Ambiente", [C("RenderSettings", ambientLight="#1E1C30", fog=True, fogColor="#0B0D1A", fogMode="Linear",
                         fogStartDistance=14, fogEndDistance=120)]),
        light("Luna", [-6, 10, -4], "#B8C4F0", 0.5, 40),
        light("Farol", [1.6, 2.6, 0.2], "#F0B860", 1.8, 7),
        # The quay: wet stones, its edge, bollards, crates and a lamp.
        mesh("Muelle", "Plane", [0, 0, 0], [1.6, 1, 1.0], texture="slice/adoquines", tiling=[8, 5]),
        box("Borde", [0, -0.25, 5.1], [16, 0.5, 0.3], color="#3A3A40"),
        mesh("Mar", "Plane", [0, -0.6, 50], [20, 1, 9], color="#1A2A48", emission="#0A1428"),
        *[mesh(f"Bolardo{i}", "Cylinder", [x, 0.35, 4.5], [0.35, 0.35, 0.35], color="#2A2C30") for i, x in enumerate((-4.5, 0.5, 5.5))],
        box("Caja1", [-2.6, 0.4, 2.2], [0.8, 0.8, 0.8], rot=[0, 18, 0], color=WOOD),
        box("Caja2", [-2.0, 0.3, 3.1], [0.6, 0.6, 0.6], rot=[0, -10, 0], color=WOOD_DARK),
        mesh("Poste", "Cylinder", [1.6, 1.4, 0.2], [0.12, 1.4, 0.12], color="#24262A"),
        box("Linterna", [1.6, 2.95, 0.2], [0.22, 0.32, 0.22], color="#FFE2A8", emission="#C09040"),
        box("Tapa", [1.6, 3.15, 0.2], [0.32, 0.07, 0.32], color="#24262A"),
        box("Suela", [1.6, 2.77, 0.2], [0.28, 0.05, 0.28], color="#24262A"),
        # Across the bay, the lighthouse of the dream, lit.
        O("Faro", [C("SpriteRenderer", sprite="slice/faro", size=[18, 18], billboard=False, unlit=True)], pos=[11, 6.5, 95]),
        mesh("Isla", "Sphere", [11, -1.5, 96], [16, 5, 8], color="#10121C"),
        O("Barca", kids=[
            box("Casco", [0, 0, 0], [1.4, 0.5, 3.2], color="#5A3A24"),
            box("Borda", [0, 0.28, 0], [1.5, 0.08, 3.3], color="#8A6A48"),
            box("Banco", [0, 0.2, 0.3], [1.3, 0.06, 0.3], color="#8A6A48"),
        ], pos=[3.5, -0.45, 6.6], rot=[0, 8, 3]),
        mesh("Rollo", "Cylinder", [-4.0, 0.08, 3.6], [0.7, 0.08, 0.7], color="#8A7A5A"),
        *[mesh(f"Barril{i}", "Cylinder", [x, 0.45, z], [0.6, 0.45, 0.6], color="#4A3424") for i, (x, z) in enumerate(((-5.6, 1.2), (-6.3, 2.0)))],
        rain([0, 9, 2], 9, 220),
        O("Story", [C("Flowchart", story="CF_00")]),
        O("Escena", [C("CargarEscena", nombreEscena="Menu"), C("SetEscena", EscenaBack="CF_00")]),
        O("Atajo", [C("KeyShortcut", key="Escape", onPress=["Escena CargarEscena.CargaEscenaEsc"])]),
        # The story gate: when the narration is over, the story sets "fin" and chapter 1 begins.
        O("Puerta", [C("ObtenerfungusVariable", flow="Story", nombreEscena="C1_05")]),
    ]
    for lang in LANGS:
        objects.append(O("Text" + lang, kids=[
            O("Titulo" + lang, [C("Text", rect=[0, 40, 1280, 70], text=T["intro_title"][lang], fontSize=46, color=INK,
                                   alignment="MiddleCenter")]),
        ]))
    header = [
        "The introduction: the quay at night, the lighthouse across the bay, four lines of narration.",
        "The gate \"Puerta\" loads John's flat when the story sets \"fin\". Written by tools/slice_scenes.py.",
    ]
    return document(header, {"scene": "CF_00", "objects": objects})


def intro_story():
    lines = ["intro_1", "intro_2", "intro_3", "intro_4", "intro_help"]
    story = {
        "booleans": {"fin": False},
        "blocks": {
            "Apertura": {"start": True, "commands": [
                {"call": "Escena CargarEscena.CargaEscenaMedia"},
                {"music": "lluvia"},
                {"fadein": 1.5},
                *[say(k, "nadie") for k in lines],
                {"sound": "telefono"},
                {"fadeout": 1.5},
                {"call": "Escena SetEscena.SetEscenaBack"},
                {"set": {"fin": True}},
            ]},
        },
    }
    return story_file("CF_00", story)


# ---- C1_05: John's flat -------------------------------------------------------------------------------


def flat_scene():
    x0, x1, z0, z1 = -40, -30, -36, -26
    room = [
        mesh("Suelo", "Plane", [-35, 0, -31], [1, 1, 1], texture="slice/tarima", tiling=[5, 5],
             comps=[C("BoxCollider", size=[10, 0.02, 10], center=[0, -0.01, 0])]),
        box("Base", [-35, -0.16, -31], [10.4, 0.3, 10.4], color=WOOD_DARK),
        box("ParedNorte", [-35, 1.5, -25.9], [10.4, 3, 0.2], texture="slice/papel", tiling=[5, 1.5], collider=True),
        box("ParedOeste", [-40.1, 1.5, -31], [0.2, 3, 10.4], texture="slice/papel", tiling=[5, 1.5], collider=True),
        box("ParedEsteSur", [-29.9, 1.5, -33.95], [0.2, 3, 4.5], texture="slice/papel", tiling=[2.25, 1.5], collider=True),
        box("ParedEsteNorte", [-29.9, 1.5, -28.05], [0.2, 3, 4.5], texture="slice/papel", tiling=[2.25, 1.5], collider=True),
        box("Dintel", [-29.9, 2.65, -31], [0.2, 0.7, 1.4], texture="slice/papel", tiling=[0.7, 0.35], collider=True),
        box("Zocalo", [-35, 0.06, -26.02], [10, 0.12, 0.04], color=WOOD_DARK),
        *[box(f"Remate{i}", p, s, color="#2A1E16") for i, (p, s) in enumerate([
            ([-35, 3.02, -25.9], [10.4, 0.05, 0.22]), ([-40.1, 3.02, -31], [0.22, 0.05, 10.4]),
            ([-29.9, 3.02, -31], [0.22, 0.05, 10.4])])],
        mesh("Alfombra", "Plane", [-35.2, 0.012, -31.4], [0.36, 1, 0.26], texture="slice/alfombra"),
    ]
    furniture = [
        # The desk under the window, with its chair and lamp.
        box("Mesa", [-33, 0.76, -26.55], [1.9, 0.06, 0.8], color=WOOD),
        *[box(f"PataMesa{i}", [-33 + dx, 0.37, -26.55 + dz], [0.06, 0.74, 0.06], color=WOOD_DARK)
          for i, (dx, dz) in enumerate([(-0.88, -0.35), (0.88, -0.35), (-0.88, 0.35), (0.88, 0.35)])],
        O("Silla", kids=[
            box("Asiento", [0, 0.46, 0], [0.5, 0.06, 0.5], color=WOOD),
            box("Respaldo", [0, 0.78, -0.23], [0.5, 0.6, 0.05], color=WOOD),
            *[box(f"Pata{i}", [dx, 0.22, dz], [0.05, 0.44, 0.05], color=WOOD_DARK)
              for i, (dx, dz) in enumerate([(-0.22, -0.22), (0.22, -0.22), (-0.22, 0.22), (0.22, 0.22)])],
        ], pos=[-33, 0, -27.55], rot=[0, 8, 0]),
        O("Lampara", kids=[
            mesh("Pie", "Cylinder", [0, 0.02, 0], [0.16, 0.02, 0.16], color="#2A2A2E"),
            mesh("Vara", "Cylinder", [0, 0.22, 0], [0.03, 0.2, 0.03], color="#2A2A2E"),
            mesh("Pantalla", "Cylinder", [0, 0.45, 0], [0.28, 0.1, 0.28], color="#F0D8A8", emission="#A08048"),
            light("Luz", [0, 0.4, -0.1], "#FFD9A0", 1.0, 5),
        ], pos=[-32.1, 0.79, -26.35]),
        # The kitchen along the west wall.
        box("Encimera", [-39.5, 0.45, -32.6], [0.9, 0.9, 3.4], color="#D8D0BC"),
        box("Tablero", [-39.5, 0.92, -32.6], [0.96, 0.05, 3.46], color="#5A4A3A"),
        box("Armarios", [-39.78, 2.1, -32.6], [0.44, 0.7, 3.0], color="#8A6A48"),
        box("Nevera", [-39.5, 1.0, -35.25], [0.9, 2.0, 0.9], color="#E4E6E2"),
        box("Tirador", [-39.03, 1.3, -35.0], [0.04, 0.5, 0.05], color="#8A8A8A"),
        *[mesh(f"Fuego{i}", "Cylinder", [-39.5, 0.955, -33.9 + i * 0.5], [0.26, 0.01, 0.26], color="#1E1E22") for i in range(2)],
        # The armchair and the reading lamp in the corner.
        O("Sillon", kids=[
            box("Asiento", [0, 0.3, 0], [0.95, 0.38, 0.85], color="#B8862E"),
            box("Respaldo", [0, 0.72, -0.36], [0.95, 0.8, 0.2], color="#A87622"),
            box("BrazoL", [-0.44, 0.5, 0], [0.14, 0.34, 0.85], color="#A87622"),
            box("BrazoR", [0.44, 0.5, 0], [0.14, 0.34, 0.85], color="#A87622"),
        ], pos=[-37.6, 0, -33.9], rot=[0, 35, 0]),
        O("Librero", kids=[
            box("Mueble", [0, 0.9, 0], [0.4, 1.8, 1.4], color=WOOD_DARK),
            *[box(f"Balda{i}", [-0.02, 0.35 + i * 0.45, 0], [0.38, 0.04, 1.32], color=WOOD) for i in range(4)],
            *[box(f"Libro{i}", [-0.04, 0.5 + (i // 5) * 0.45, -0.55 + (i % 5) * 0.26], [0.28, 0.26 + (i % 3) * 0.03, 0.2],
                  color=("#7A2E2E", "#2E4A7A", "#C8A040", "#3A6A3A", "#8A6A4A")[i % 5]) for i in range(15)],
        ], pos=[-30.25, 0, -27.4]),
        O("Mesita", kids=[
            mesh("Tablero", "Cylinder", [0, 0.55, 0], [0.55, 0.03, 0.55], color=WOOD),
            mesh("Pie", "Cylinder", [0, 0.27, 0], [0.06, 0.27, 0.06], color=WOOD_DARK),
            mesh("Taza", "Cylinder", [0.08, 0.63, 0.05], [0.09, 0.05, 0.09], color="#E8E4DA"),
        ], pos=[-36.3, 0, -34.6]),
        O("LamparaPie", kids=[
            mesh("Poste", "Cylinder", [0, 0.8, 0], [0.05, 0.8, 0.05], color="#2A2A2E"),
            mesh("Pantalla", "Cylinder", [0, 1.65, 0], [0.42, 0.15, 0.42], color="#F0D8B0", emission="#B08850"),
            light("Luz", [0, 1.5, 0], "#FFD9A0", 1.2, 6),
        ], pos=[-38.9, 0, -35.1]),
    ]
    things = [
        hotspot("Cama", "mirar", "mCama", "C1_T00_M0_Cama", [-38.3, 0, -28.1], [2.1, 1.3, 3.5], center=[0, 0.6, 0], kids=[
            box("Marco", [0, 0.25, 0], [2.0, 0.5, 3.4], color=WOOD),
            box("Colchon", [0, 0.58, 0], [1.9, 0.18, 3.3], color="#E8E4DA"),
            box("Manta", [0, 0.69, -0.5], [1.96, 0.1, 2.3], color="#8C2E2E"),
            box("Almohada", [0, 0.74, 1.3], [1.4, 0.14, 0.5], color="#F4F2EC"),
            box("Cabecero", [0, 0.85, 1.72], [2.0, 1.2, 0.1], color=WOOD_DARK),
        ], after=[C("setPecado", pecado="Pereza")]),
        hotspot("Contestador", "usar", "mContestador", "C1_T00_M0_Contestador", [-33.75, 0.79, -26.5], [0.7, 0.5, 0.6],
                center=[0, 0.15, 0], kids=[
                    box("Caja", [0, 0.05, 0], [0.34, 0.1, 0.24], color="#1C1C20"),
                    box("Cinta", [0, 0.105, 0], [0.16, 0.01, 0.08], color="#55555A"),
                    mesh("Piloto", "Sphere", [0.12, 0.11, -0.09], [0.05, 0.05, 0.05], color="#FF3020", emission="#C01810"),
                ]),
        hotspot("C1_T03_M1_Tarjeta", "usar", "mTarjeta", "C1_T00_M0_Escritorio", [-32.55, 0.79, -26.7], [0.7, 0.5, 0.6],
                center=[0, 0.15, 0], before=[C("MostrarObjeto")], kids=[
                    box("Cartera", [0, 0.02, 0], [0.24, 0.04, 0.16], color="#4A2E1C"),
                    box("Tarjeta", [0.05, 0.045, 0.03], [0.14, 0.012, 0.09], color="#2F66B8"),
                ]),
        hotspot("C1_T05_M0_Bocata", "usar", "mBocata", "C1_T00_M0_Encimera", [-39.45, 0.95, -31.9], [0.7, 0.5, 0.7],
                center=[0, 0.15, 0], before=[C("MostrarObjeto")], kids=[
                    mesh("Plato", "Cylinder", [0, 0.01, 0], [0.38, 0.01, 0.38], color="#F2F0EA"),
                    mesh("Pan", "Capsule", [0, 0.085, 0], [0.14, 0.19, 0.14], rot=[0, 30, 90], color="#D9A055"),
                    box("Queso", [0, 0.09, 0], [0.3, 0.02, 0.15], rot=[0, 30, 0], color="#F5D04C"),
                ]),
        hotspot("C1_T02_M0_Llaves", "usar", "mLlaves", "C1_T00_M0_Perchero", [-30.06, 1.45, -32.4], [0.35, 0.6, 0.6],
                before=[C("MostrarObjeto")], kids=[
                    box("Tabla", [0.02, 0.02, 0], [0.03, 0.14, 0.34], color=WOOD),
                    box("Llave1", [-0.03, -0.09, 0.06], [0.02, 0.13, 0.035], color="#D8B24A"),
                    box("Llave2", [-0.03, -0.1, -0.05], [0.02, 0.15, 0.035], color="#B8BEC8"),
                    mesh("Aro", "Sphere", [-0.03, -0.02, 0], [0.03, 0.06, 0.06], color="#B8BEC8"),
                ]),
        hotspot("Ventana", "mirar", "mVentana", "C1_T00_M0_Ventana", [-33.6, 1.95, -26.03], [1.3, 1.6, 0.1], kids=[
            quad("Cristal", [0, 0, 0], [1.2, 1.5], texture="slice/ventana", color="#C8D4E4", unlit=True),
        ]),
        hotspot("Foto", "mirar", "mFoto", "C1_T00_M0_Foto", [-35.7, 1.75, -26.03], [0.65, 0.55, 0.1], kids=[
            quad("Marco", [0, 0, 0], [0.55, 0.44], texture="slice/foto"),
        ]),
        hotspot("Guitarra", "mirar", "mGuitarra", "C1_T00_M0_Guitarra_Barba", [-36.8, 0, -26.35], [0.7, 1.6, 0.5],
                center=[0, 0.8, 0], kids=[
                    O("Cuerpo", kids=[
                        mesh("Caja", "Sphere", [0, 0.35, 0], [0.44, 0.46, 0.13], color="#8A5024"),
                        mesh("Hombros", "Sphere", [0, 0.68, 0], [0.34, 0.34, 0.12], color="#8A5024"),
                        mesh("Boca", "Cylinder", [0, 0.55, 0.066], [0.1, 0.005, 0.1], rot=[90, 0, 0], color="#1A1008"),
                        box("Mastil", [0, 1.05, 0], [0.07, 0.6, 0.05], color=WOOD_DARK),
                        box("Pala", [0, 1.42, 0], [0.1, 0.16, 0.05], color=WOOD_DARK),
                    ], rot=[-10, 0, 0]),
                ]),
        door_exit("Puerta", "C1_02", [-30.2, 1.15, -31], [0.6, 2.3, 1.4], kids=[
            box("Hoja", [0.33, 0, 0], [0.08, 2.3, 1.35], color="#6E4426"),
            mesh("Pomo", "Sphere", [0.26, -0.05, 0.5], [0.07, 0.07, 0.07], color="#D8B24A"),
        ]),
        # The first morning: this marker's key is 1 until the story has woken John once.
        O("C1_T00_M0_Parte2", [C("MostrarObjeto"), C("PlayerPrefsController"),
                                C("LanzarMensajeAwake", mensaje="mDespertar", nombreObjeto="C1_T00_M0_Parte2")]),
    ]
    blocks = [
        obstacle("ObsCama", [-38.3, 0.5, -28.1], [2.1, 1, 3.5]),
        obstacle("ObsMesa", [-33, 0.4, -26.55], [1.9, 0.8, 0.8]),
        obstacle("ObsSilla", [-33, 0.4, -27.55], [0.55, 0.8, 0.55]),
        obstacle("ObsCocina", [-39.5, 0.5, -33.45], [0.95, 1, 4.6]),
        obstacle("ObsSillon", [-37.6, 0.4, -33.9], [1.05, 0.8, 1.0], yaw=35),
        obstacle("ObsLampara", [-38.9, 0.5, -35.1], [0.45, 1, 0.45]),
        obstacle("ObsGuitarra", [-36.8, 0.5, -26.35], [0.5, 1, 0.3]),
        obstacle("ObsLibrero", [-30.25, 0.5, -27.4], [0.45, 1, 1.45]),
        obstacle("ObsMesita", [-36.3, 0.5, -34.6], [0.6, 1, 0.6]),
    ]
    air = [
        O("Ambiente", [C("RenderSettings", ambientLight="#3C3632")]),
        light("Techo", [-35, 2.9, -31], "#FFE6C0", 0.9, 14),
        light("LuzVentana", [-33.6, 2.0, -26.6], "#9AB4D8", 0.7, 5),
        light("Relleno", None, "#A8B0C8", 0.35, 100, kind="Directional", rot=[50, 160, 0]),
    ]
    objects = [
        *location_common("C1_05"),
        pickups(("cogerBocata", "C1_T05_M0_Bocata"), ("cogerTarjeta", "C1_T03_M1_Tarjeta"), ("cogerLlaves", "C1_T02_M0_Llaves")),
        camera([-33.4, 6.6, -40.6], [-35.2, 0.8, -30.9], 46, "#141018"),
        *air,
        floor_surface([rect_poly(x0 + 0.35, z0 + 0.35, x1 - 0.35, z1 - 0.35)]),
        *room, *furniture, *things, *blocks,
        john([-36.0, 0, -30.6], 0),
        menu_button(),
        *place_banner("C1_05"),
    ]
    header = [
        "John's flat, where chapter 1 starts. The door leads to Lighthouse Lane (C1_02); coming back from",
        "it, John enters at (-31, 0, -31) facing west. Written by tools/slice_scenes.py.",
    ]
    return document(header, {"scene": "C1_05", "objects": objects})


def flat_story():
    def pick(key, flag, obj):
        return talk(say(key), {"set": {flag: True}}, {"sound": "coger"}, {"deactivate": obj})

    blocks = {
        "Despertar": {"message": "mDespertar", "commands": talk(
            {"wait": 1.0},
            say("wake_1"),
            say("wake_2"),
            {"call": "C1_T00_M0_Parte2 PlayerPrefsController.DesactivarPrefs"},
        )},
        "Contestador": {"message": "mContestador", "commands": talk(
            {"sound": "pitido"},
            say("machine", "madre"),
            say("machine_john"),
        )},
        "Cama": {"message": "mCama", "commands": [
            *HOLD,
            say("bed"),
            menu("bed_ask", [("bed_sleep", "Dormir"), ("bed_no", "Levantarse")]),
        ]},
        "Dormir": {"commands": [
            {"call": "Cama setPecado.GrabarPecado"},
            {"fadeout": 1.5},
            {"wait": 1.5},
            {"fadein": 1.5},
            say("bed_slept"),
            *FREE,
        ]},
        "Levantarse": {"commands": [say("bed_up"), *FREE]},
        "Guitarra": {"message": "mGuitarra", "commands": talk(say("guitar"))},
        "Ventana": {"message": "mVentana", "commands": talk(say("window"))},
        "Foto": {"message": "mFoto", "commands": talk(say("photo"))},
        "Bocata": {"message": "mBocata", "commands": pick("sandwich", "cogerBocata", "C1_T05_M0_Bocata")},
        "Tarjeta": {"message": "mTarjeta", "commands": pick("wallet", "cogerTarjeta", "C1_T03_M1_Tarjeta")},
        "Llaves": {"message": "mLlaves", "commands": pick("keys", "cogerLlaves", "C1_T02_M0_Llaves")},
    }
    return story_file("C1_05", location_story("C1_05", blocks, ["cogerBocata", "cogerTarjeta", "cogerLlaves"]))


# ---- C1_02: Lighthouse Lane ---------------------------------------------------------------------------


def dog(name_parts_color="#7A5A3A"):
    c = name_parts_color
    return [
        mesh("Cuerpo", "Capsule", [0, 0.32, 0], [0.36, 0.42, 0.34], rot=[0, 0, 90], color=c),
        mesh("Cabeza", "Sphere", [-0.5, 0.5, 0], [0.3, 0.28, 0.28], color=c),
        mesh("Hocico", "Sphere", [-0.68, 0.45, 0], [0.18, 0.13, 0.14], color="#5A3E26"),
        mesh("Nariz", "Sphere", [-0.77, 0.47, 0], [0.06, 0.05, 0.06], color="#101010"),
        mesh("OrejaL", "Sphere", [-0.45, 0.64, -0.12], [0.08, 0.14, 0.06], color="#4A3220"),
        mesh("OrejaR", "Sphere", [-0.45, 0.64, 0.12], [0.08, 0.14, 0.06], color="#4A3220"),
        mesh("Cola", "Capsule", [0.52, 0.42, 0], [0.06, 0.16, 0.06], rot=[0, 0, -50], color=c),
        *[mesh(f"Pata{i}", "Cylinder", [dx, 0.12, dz], [0.09, 0.12, 0.09], color=c)
          for i, (dx, dz) in enumerate([(-0.28, -0.12), (-0.28, 0.12), (0.28, -0.12), (0.28, 0.12)])],
    ]


def gull(name, pos, yaw):
    return O(name, kids=[
        mesh("Cuerpo", "Capsule", [0, 0.12, 0], [0.16, 0.17, 0.16], rot=[90, 0, 0], color="#F2F2F0"),
        mesh("Cabeza", "Sphere", [0, 0.22, 0.16], [0.12, 0.12, 0.12], color="#F8F8F6"),
        box("Pico", [0, 0.2, 0.25], [0.03, 0.03, 0.08], color="#E8B030"),
        box("Ala", [0, 0.17, -0.02], [0.22, 0.05, 0.26], color="#9AA0A8"),
    ], pos=pos, rot=[0, yaw, 0])


def figure(name, pos, yaw, coat, skin="#E8C2A0", hair="#3A2A20", kids=()):
    """A person standing or leaning: a torso, head and hair, seen from the waist up."""
    return O(name, kids=[
        mesh("Torso", "Capsule", [0, 0.35, 0], [0.46, 0.36, 0.3], color=coat),
        mesh("Cabeza", "Sphere", [0, 0.86, 0], [0.26, 0.28, 0.26], color=skin),
        mesh("Pelo", "Sphere", [0, 0.94, -0.03], [0.29, 0.24, 0.29], color=hair),
        *kids,
    ], pos=pos, rot=[0, yaw, 0])


def lane_scene():
    west, east = -36.6, -25.2          # the two rows of facades
    ground = [
        mesh("Suelo", "Plane", [-31, 0, -16], [1.4, 1, 3.8], texture="slice/adoquines", tiling=[7, 19],
             comps=[C("BoxCollider", size=[10, 0.02, 10], center=[0, -0.01, 0])]),
        box("Acera", [west + 0.3, 0.06, -16], [0.6, 0.12, 38], color="#6E6C68"),
        box("AceraEste", [east - 0.3, 0.06, -27.2], [0.6, 0.12, 13.6], color="#6E6C68"),
        box("AceraEste2", [east - 0.3, 0.06, -8.4], [0.6, 0.12, 18.2], color="#6E6C68"),
        box("Muro", [-31, 0.55, 2.6], [12, 1.1, 0.6], texture="slice/adoquines", color="#9A9690", tiling=[6, 1]),
        mesh("Mar", "Plane", [-31, -0.8, 45], [14, 1, 8], color="#3A4E5E", emission="#0A1218"),
        O("Faro", [C("SpriteRenderer", sprite="slice/faro", size=[14, 14], billboard=False, color="#C8D0DC", unlit=True)], pos=[-27, 5.5, 85]),
    ]
    houses = [
        # West side: John's house, Maria's, and the brick one at the end.
        *building("CasaJohn", west - 6.4, west, -34, -23, 8, "slice/yeso", "#B8C8D0"),
        *building("CasaMaria", west - 6.4, west, -23, -12, 9.5, "slice/yeso", "#D8B880"),
        *building("CasaLadrillo", west - 6.4, west, -12, 0, 7, "slice/ladrillo", "#FFFFFF"),
        # East side: the brick row, the passage to the square, the pink house.
        *building("FilaEste", east, east + 6.4, -34, -20.5, 7.5, "slice/ladrillo", "#E8D8D0"),
        *building("CasaRosa", east, east + 6.4, -17.5, 0, 8.5, "slice/yeso", "#C8A8A0"),
        box("Arco", [east + 3.2, 3.8, -19], [6.4, 1.6, 3.0], texture="slice/ladrillo", color="#E8D8D0", tiling=[2, 0.6]),
        box("Clave", [east - 0.02, 3.2, -19], [0.1, 0.4, 3.2], color="#D8C8A8"),
        box("FondoPaso", [east + 5.6, 1.5, -19], [0.2, 3, 3.0], color="#141418"),
        mesh("SueloPaso", "Plane", [east + 3.2, 0.005, -19], [0.64, 1, 0.3], texture="slice/adoquines", tiling=[3, 1.5], color="#909090"),
        light("LuzPaso", [east + 1.2, 2.6, -19], "#FFD8A0", 1.2, 6),
    ]
    windows = [
        facade_window("VentanaJohn1", [west + 0.02, 3.7, -30.6], -90, lit=False),
        facade_window("VentanaJohn2", [west + 0.02, 3.7, -24.6], -90, lit=False),
        facade_window("VentanaJohn3", [west + 0.02, 6.3, -27.5], -90),
        facade_window("VentanaMaria1", [west + 0.02, 3.9, -17.2], -90),
        facade_window("VentanaMaria2", [west + 0.02, 6.6, -15], -90),
        facade_window("VentanaLadrillo", [west + 0.02, 3.7, -6], -90),
        facade_window("VentanaLadrillo2", [west + 0.02, 3.7, -2.5], -90, lit=False),
        facade_window("VentanaEste1", [east - 0.02, 3.6, -31], 90, lit=False),
        facade_window("VentanaEste2", [east - 0.02, 3.6, -25], 90),
        facade_window("VentanaRosa1", [east - 0.02, 3.8, -13], 90),
        facade_window("VentanaRosa2", [east - 0.02, 3.8, -6], 90, lit=False),
        facade_window("VentanaRosa3", [east - 0.02, 6.4, -9.5], 90),
        box("MarcoPuerta", [west - 0.02, 1.2, -27.5], [0.08, 2.5, 1.5], color="#F0ECE0"),
        box("Escalon", [west + 0.3, 0.1, -27.5], [0.6, 0.2, 1.6], color="#8A867E"),
        box("MarcoPuertaMaria", [west - 0.02, 1.2, -20.2], [0.08, 2.5, 1.5], color="#5A3A24"),
        box("PuertaMaria", [west - 0.04, 1.1, -20.2], [0.06, 2.2, 1.2], color="#7A2E22"),
        box("Maceta", [west + 0.35, 0.3, -21.3], [0.5, 0.6, 0.5], color="#A85A3A"),
        mesh("Planta", "Sphere", [west + 0.35, 0.8, -21.3], [0.6, 0.6, 0.6], color="#4A7A3E"),
    ]
    things = [
        door_exit("PuertaCasa", "C1_05", [west + 0.3, 1.1, -27.5], [0.7, 2.3, 1.3], kids=[
            box("Hoja", [-0.26, 0, 0], [0.1, 2.2, 1.2], color="#3E5A7A"),
            mesh("Pomo", "Sphere", [-0.19, 0, -0.42], [0.08, 0.08, 0.08], color="#D8B24A"),
        ]),
        # The passage to the square: free once the dog is gone (its key is 0).
        O("Paso", [
            C("BoxCollider", size=[1.6, 3.2, 3.0], center=[0, 1.6, 0]),
            C("DesbloqueoPorPrefs", bloqueo=["C1_T05_M0_Perro", "", "", "", ""], mensaje="mIrPlaza", noMensaje="mPerroBloquea",
              nombreObjeto="C1_T00_M0_Porton", flow="Story"),
            C("UpdateCursor", tipo="exit"),
        ], pos=[east - 0.2, 0, -19]),
        hotspot("C1_T05_M0_Perro", "hablar", "mPerro", "C1_T05_M0_Perro", [east - 0.9, 0, -18.4], [1.6, 1.0, 0.9],
                center=[0, 0.45, 0], before=[C("MostrarObjeto"), C("PlayerPrefsController")],
                after=[C("NavMeshObstacle", center=[0, 0.4, 0], size=[1.5, 0.8, 0.7])],
                kids=[O("Bruno", kids=dog(), rot=[0, -20, 0])]),
        hotspot("C1_T00_M0_Maria", "hablar", "mMaria", "C1_T00_M0_Maria", [west + 0.45, 0, -19.6], [0.9, 1.9, 1.0],
                center=[0, 0.95, 0], after=[C("NavMeshObstacle", center=[0, 0.5, 0], size=[0.6, 1, 0.6])], kids=[
                    figure("Maria", [0, 0.95, 0], 90, "#7A3A5A", hair="#6A5A50", kids=[
                        mesh("Falda", "Cylinder", [0, -0.25, 0], [0.5, 0.45, 0.45], color="#3A3A5A"),
                        mesh("Mono", "Sphere", [0, 1.05, -0.12], [0.16, 0.16, 0.16], color="#6A5A50"),
                    ]),
                ]),
        hotspot("Gaviotas", "grabar", "mGaviotas", "C1_T00_M0_Gaviotas", [east + 0.5, 7.8, -28.0], [1.6, 1.4, 5.0], center=[0, 0.4, 0], kids=[
            gull("Gaviota1", [0.1, 0, -1.8], -60), gull("Gaviota2", [-0.1, 0, -0.3], -120), gull("Gaviota3", [0.2, 0, 1.6], -80),
        ]),
        hotspot("C1_T00_M0_Cartel", "mirar", "mCartel", "C1_T00_M0_Cartel", [east - 0.04, 1.8, -28.5], [0.1, 1.3, 1.0], kids=[
            quad("Papel", [0, 0, 0], [0.8, 1.1], rot=[0, 90, 0], texture="slice/cartel_faro"),
        ]),
        *lamp_post("Farola", east - 0.7, -26.5, "C1_T00_M0_Farola", "mFarola"),
        mesh("Cubo", "Cylinder", [east - 0.6, 0.45, -32.4], [0.6, 0.45, 0.6], color="#2E4A36"),
        box("Caja", [east - 0.6, 0.35, -23.0], [0.7, 0.7, 0.7], rot=[0, 12, 0], color=WOOD),
        box("Caja2", [east - 0.7, 0.25, -22.2], [0.5, 0.5, 0.5], rot=[0, -20, 0], color=WOOD_DARK),
        obstacle("ObsCubo", [east - 0.6, 0.5, -32.4], [0.65, 1, 0.65]),
        obstacle("ObsCajas", [east - 0.6, 0.5, -22.6], [0.8, 1, 1.5], yaw=5),
        obstacle("ObsMaceta", [west + 0.35, 0.5, -21.3], [0.5, 1, 0.5]),
        rain([-31, 12, -18], 12, 320),
    ]
    objects = [
        *location_common("C1_02"),
        camera([-30.9, 8.2, -38.0], [-30.9, 0.8, -20.5], 54, OUTDOOR["sky"]),
        *outdoor_air(),
        floor_surface([rect_poly(west + 0.35, -33.6, east - 0.35, 1.9)]),
        *ground, *houses, *windows, *things,
        john([-31, 0, -24], -90),
        menu_button(),
        *place_banner("C1_02"),
    ]
    header = [
        "Lighthouse Lane: John's front door (to C1_05) and the passage to Clock Square (C1_03), where the",
        "dog lies until he is fed. From the flat John enters at (-34, 0, -27) facing east; from the square",
        "at (-28, 0, -19) facing west. Written by tools/slice_scenes.py.",
    ]
    return document(header, {"scene": "C1_02", "objects": objects})


def lane_story():
    blocks = {
        "Perro": {"message": "mPerro", "commands": talk(
            {"sound": "ladrido"},
            say("dog_1"),
            say("dog_2", "perro"),
            say("dog_3"),
        )},
        "PerroBloquea": {"message": "mPerroBloquea", "commands": talk({"sound": "ladrido"}, say("dog_block"))},
        "IrPlaza": {"message": "mIrPlaza", "commands": [
            {"activate": "Camara/BloqueoDialogo"},
            {"call": "Escena SetEscena.SetEscenaBack"},
            {"fadeout": 1},
            {"load": "C1_03"},
        ]},
        "DarBocata": {"message": "mOKPerro", "commands": talk(
            CLOSE_BAG,
            say("dog_fed_1"),
            {"sound": "ladrido"},
            say("dog_fed_2", "nadie"),
            {"call": "C1_T05_M0_Perro PlayerPrefsController.DesactivarPrefs"},
            {"deactivate": "C1_T05_M0_Perro"},
            say("dog_fed_3"),
        )},
        "Maria": {"message": "mMaria", "commands": [
            *HOLD,
            say("maria_1", "maria"),
            menu("maria_ask", [("maria_pills", "MariaFarmacia"), ("maria_walk", "MariaPaseo")], "maria"),
        ]},
        "MariaFarmacia": {"commands": [say("maria_pills_reply", "maria"), *FREE]},
        "MariaPaseo": {"commands": [say("maria_walk_reply", "maria"), *FREE]},
        "Gaviotas": {"message": "mGaviotas", "commands": talk({"sound": "gaviotas"}, say("gulls"))},
        "Farola": {"message": "mFarola", "commands": talk(say("lamp"))},
        "Cartel": {"message": "mCartel", "commands": talk(say("poster"))},
    }
    return story_file("C1_02", location_story("C1_02", blocks))


# ---- C1_03: Clock Square ----------------------------------------------------------------------------------


def tree(name, x, z):
    return [O(name, kids=[
        mesh("Tronco", "Cylinder", [0, 1.3, 0], [0.3, 1.3, 0.3], color="#4A3424"),
        mesh("Copa", "Sphere", [0, 3.4, 0], [2.6, 2.2, 2.6], color="#3E5E36"),
        mesh("Copa2", "Sphere", [0.6, 3.0, 0.4], [1.6, 1.5, 1.6], color="#4A6E3E"),
    ], pos=[x, 0, z]), obstacle(name + "Base", [x, 0.5, z], [0.5, 1, 0.5])]


def planter(name, x, z):
    return [O(name, kids=[
        box("Caja", [0, 0.35, 0], [1.2, 0.7, 1.2], color="#7A6A58"),
        mesh("Flores", "Sphere", [0, 0.9, 0], [1.1, 0.6, 1.1], color="#4E7A3E"),
        *[mesh(f"Flor{i}", "Sphere", [dx, 1.1, dz], [0.22, 0.22, 0.22], color=c)
          for i, (dx, dz, c) in enumerate(((-0.25, 0.2, "#E04A5A"), (0.3, -0.1, "#F0C040"), (0, -0.3, "#E86AA0")))],
    ], pos=[x, 0, z]), obstacle(name + "Base", [x, 0.5, z], [1.2, 1, 1.2])]


def square_scene():
    ground = [
        mesh("Suelo", "Plane", [-24, 0, -5], [4.0, 1, 3.6], texture="slice/adoquines", tiling=[20, 18],
             comps=[C("BoxCollider", size=[10, 0.02, 10], center=[0, -0.01, 0])]),
        *[mesh(f"Bolardo{i}", "Cylinder", [-34 + i * 2.4, 0.35, 4.8], [0.3, 0.35, 0.3], color="#5A5C60") for i in range(8)],
        *[mesh(f"BolardoEste{i}", "Cylinder", [-15.0, 0.35, -16 + i * 2.6], [0.3, 0.35, 0.3], color="#5A5C60") for i in range(8)],
        mesh("Mar", "Plane", [-10, -0.8, 30], [10, 1, 6], color="#3A4E5E", emission="#0A1218"),
    ]
    houses = [
        # West side: the pharmacy between two houses.
        *building("CasaOeste1", -42, -36, -18, -10, 8, "slice/yeso", "#C8B8A0"),
        *building("Farmacia", -42, -36, -10, -2, 7, "slice/yeso", "#E0DCD0"),
        *building("CasaOeste2", -42, -36, -2, 5, 6.5, "slice/ladrillo", "#FFFFFF"),
        box("Fachada", [-35.95, 1.4, -6], [0.1, 2.8, 7.6], color="#2E5E46"),
        quad("Escaparate", [-35.88, 1.45, -8.4], [2.0, 1.6], rot=[0, -90, 0], color="#E8F0D8", unlit=True),
        quad("Escaparate2", [-35.88, 1.45, -3.6], [2.0, 1.6], rot=[0, -90, 0], color="#E8F0D8", unlit=True),
        quad("Cruz", [-35.87, 3.6, -6], [1.3, 1.3], rot=[0, -90, 0], texture="slice/cruz", unlit=True),
        light("LuzCruz", [-35.0, 3.4, -6], "#60FF90", 0.8, 5),
        facade_window("VentanaOeste1", [-35.93, 4.6, -14], -90), facade_window("VentanaOeste2", [-35.93, 4.6, -9], -90, lit=False),
        facade_window("VentanaOeste3", [-35.93, 4.4, -3], -90),
        # South side: the clock tower over the arch back to Lighthouse Lane.
        *building("CasaSur1", -37, -30, -24, -18, 7, "slice/yeso", "#B8C8D0"),
        *building("CasaSur2", -26, -14, -24, -18, 6.5, "slice/ladrillo", "#E8D8D0"),
        box("PilarL", [-29.65, 1.6, -20], [0.7, 3.2, 4], texture="slice/yeso", color="#D0C0A0", collider=True),
        box("PilarR", [-26.35, 1.6, -20], [0.7, 3.2, 4], texture="slice/yeso", color="#D0C0A0", collider=True),
        box("Torre", [-28, 7.6, -20], [4, 8.8, 4], texture="slice/yeso", color="#D0C0A0", tiling=[2, 4], collider=True),
        box("TorreTejado", [-28, 12.2, -20], [4.4, 0.4, 4.4], texture="slice/pizarra", tiling=[2, 2]),
        box("FondoArco", [-28, 1.6, -23.8], [2.6, 3.2, 0.2], color="#0A0A0E", unlit=True),
        box("TechoArco", [-28, 3.25, -21], [2.6, 0.1, 6], color="#1A1A1E"),
        light("LuzArco", [-28, 2.6, -21.5], "#FFD8A0", 0.8, 5),
        facade_window("VentanaSur1", [-33.5, 3.8, -17.98], 180), facade_window("VentanaSur2", [-20, 3.6, -17.98], 180, lit=False),
        facade_window("VentanaSur3", [-17, 3.6, -17.98], 180),
    ]
    things = [
        door_exit("Callejon", "C1_02", [-28, 1.6, -18.4], [2.6, 3.2, 0.8]),
        door_exit("PuertaFarmacia", "C1_04", [-35.7, 1.15, -6], [0.6, 2.3, 1.4], kids=[
            box("Hoja", [-0.2, 0, 0], [0.08, 2.3, 1.3], color="#A8D0C0"),
            box("Marco", [-0.22, 0, 0], [0.1, 2.4, 1.4], color="#1E3E2E"),
        ]),
        hotspot("Reloj", "grabar", "mReloj", "C1_T00_M0_Reloj", [-28, 9.2, -17.9], [2.4, 2.4, 0.3], kids=[
            quad("Esfera", [0, 0, -0.02], [2.2, 2.2], rot=[0, 180, 0], texture="slice/reloj", unlit=True),
        ]),
        hotspot("Fuente", "mirar", "mFuente", "C1_T00_M0_Fuente", [-24.5, 0, -8.5], [3.4, 2.5, 3.4], center=[0, 1.2, 0], kids=[
            mesh("Pila", "Cylinder", [0, 0.3, 0], [3.2, 0.3, 3.2], color=STONE),
            mesh("Agua", "Cylinder", [0, 0.58, 0], [2.9, 0.02, 2.9], texture="slice/agua"),
            mesh("Columna", "Cylinder", [0, 1.05, 0], [0.35, 0.75, 0.35], color=STONE),
            mesh("Taza", "Cylinder", [0, 1.85, 0], [1.2, 0.1, 1.2], color=STONE),
            mesh("Remate", "Sphere", [0, 2.15, 0], [0.4, 0.4, 0.4], color=STONE),
        ]),
        obstacle("ObsFuente", [-24.5, 0.5, -8.5], [3.3, 1, 3.3]),
        hotspot("C1_T00_M0_Travis", "hablar", "mTravis", "C1_T00_M0_Travis", [-31.6, 0, -11.6], [1.2, 2.0, 1.2], center=[0, 1.0, 0], kids=[
            figure("Viejo", [0.05, 0.72, 0], 90, "#2E3E52", hair="#DCDCDC", kids=[
                mesh("Gorra", "Cylinder", [0, 1.06, 0], [0.3, 0.06, 0.3], color="#1E2636"),
                mesh("Barba", "Sphere", [0, 0.76, 0.06], [0.22, 0.16, 0.18], color="#E8E8E4"),
            ]),
            box("PiernaL", [0.28, 0.52, -0.12], [0.5, 0.16, 0.16], color="#3A3A3A"),
            box("PiernaR", [0.28, 0.52, 0.12], [0.5, 0.16, 0.16], color="#3A3A3A"),
            box("PieL", [0.5, 0.24, -0.12], [0.14, 0.5, 0.14], color="#3A3A3A"),
            box("PieR", [0.5, 0.24, 0.12], [0.14, 0.5, 0.14], color="#3A3A3A"),
        ]),
        O("Banco", kids=[
            box("Asiento", [0, 0.45, 0], [0.55, 0.06, 2.2], color=WOOD),
            box("Respaldo", [-0.26, 0.8, 0], [0.06, 0.6, 2.2], color=WOOD),
            *[box(f"Pata{i}", [0, 0.22, dz], [0.5, 0.44, 0.08], color="#24262A") for i, dz in enumerate((-0.95, 0.95))],
        ], pos=[-31.75, 0, -12.1]),
        obstacle("ObsBanco", [-31.7, 0.5, -12.0], [0.9, 1, 2.4]),
        O("Cabina", [
            C("BoxCollider", size=[1.2, 2.7, 1.2], center=[0, 1.35, 0]),
            C("Savepoint"),
            C("ActivarVariableFungus", mensaje="mCabina", nombreObjeto="C1_T00_M0_Cabina"),
            C("UpdateCursor", tipo="usar"),
        ], [
            box("Caseta", [0, 1.25, 0], [1.05, 2.5, 1.05], color="#B02A22"),
            box("Techo", [0, 2.58, 0], [1.15, 0.16, 1.15], color="#8E1E18"),
            box("Letrero", [0, 2.3, 0.53], [0.8, 0.16, 0.02], color="#FFF4D0", emission="#C0A060"),
            box("Letrero2", [-0.53, 2.3, 0], [0.02, 0.16, 0.8], color="#FFF4D0", emission="#C0A060"),
            box("Cristal", [0, 1.3, 0.53], [0.8, 1.6, 0.02], color="#C8DCE8"),
            box("Cristal2", [-0.53, 1.3, 0], [0.02, 1.6, 0.8], color="#C8DCE8"),
            light("Luz", [0, 2.0, 0], "#FFF0D0", 0.6, 3),
        ], pos=[-19.2, 0, -13.2]),
        obstacle("ObsCabina", [-19.2, 0.5, -13.2], [1.2, 1, 1.2]),
        *lamp_post("Farola1", -33.8, -15.5, "C1_T00_M0_Farola1"),
        *planter("Jardinera1", -18.0, -1.0), *planter("Jardinera2", -33.5, 2.5), *planter("Jardinera3", -17.5, -17.0),
        *lamp_post("Farola2", -20.5, -6.0, "C1_T00_M0_Farola2"),
        rain([-26, 13, -8], 12, 320),
    ]
    objects = [
        *location_common("C1_03"),
        camera([-12.5, 11.5, 7.5], [-27.6, 1.8, -9.5], 50, OUTDOOR["sky"]),
        *outdoor_air(),
        floor_surface([rect_poly(-35.65, -17.65, -15.35, 4.4)]),
        *ground, *houses, *things,
        john([-28, 0, -12], 0),
        menu_button(),
        *place_banner("C1_03"),
    ]
    header = [
        "Clock Square: the arch back to Lighthouse Lane (C1_02), the pharmacy door (C1_04), Travis on his",
        "bench and the phone box, which is the save point. From the lane John enters at (-28, 0, -16)",
        "facing north; from the pharmacy at (-34, 0, -6) facing east. Written by tools/slice_scenes.py.",
    ]
    return document(header, {"scene": "C1_03", "objects": objects})


def square_story():
    blocks = {
        "Travis": {"message": "mTravis", "commands": [
            *HOLD,
            say("travis_1", "travis"),
            menu("travis_ask", [("travis_father", "TravisPadre"), ("travis_news", "TravisNoticias")], "travis"),
        ]},
        "TravisPadre": {"commands": [say("travis_father_reply", "travis"), *FREE]},
        "TravisNoticias": {"commands": [say("travis_news_reply", "travis"), say("travis_news_john"), *FREE]},
        "Cabina": {"message": "mCabina", "commands": talk(say("phone"), {"sound": "guardado"}, say("saved", "nadie"))},
        "Fuente": {"message": "mFuente", "commands": talk(say("fountain"))},
        "Reloj": {"message": "mReloj", "commands": talk({"sound": "campana"}, say("clock"))},
    }
    return story_file("C1_03", location_story("C1_03", blocks))


# ---- C1_04: Quill's Pharmacy --------------------------------------------------------------------------------


def end_card(lang):
    """The card that ends this part, shown by the story once the pills are paid for."""
    return [O("Fin" + lang, [C("Image", rect=[0, 0, SCREEN_W, SCREEN_H], color="#05060A")], [
        O("FinTitulo" + lang, [C("Text", rect=[0, 250, SCREEN_W, 70], text=T["end_title"][lang], fontSize=50, color=INK,
                                  alignment="MiddleCenter")]),
        O("FinCuerpo" + lang, [C("Text", rect=[240, 340, 800, 110], text=T["end_body"][lang], fontSize=26, color=INK_DIM,
                                  alignment="UpperCenter")]),
    ], active=False)]


def pharmacy_scene():
    room = [
        mesh("Suelo", "Plane", [0, 0, 0], [1, 1, 0.8], texture="slice/azulejos", tiling=[2.5, 2],
             comps=[C("BoxCollider", size=[10, 0.02, 10], center=[0, -0.01, 0])]),
        box("Base", [0, -0.16, 0], [10.4, 0.3, 8.4], color="#3A3A36"),
        box("ParedNorte", [0, 1.6, 4.1], [10.4, 3.2, 0.2], texture="slice/yeso", color="#E8F0E4", tiling=[4, 1.3], collider=True),
        box("ParedOeste", [-5.1, 1.6, 0], [0.2, 3.2, 8.4], texture="slice/yeso", color="#E8F0E4", tiling=[3.4, 1.3], collider=True),
        box("ParedEsteSur", [5.1, 1.6, -3.25], [0.2, 3.2, 1.9], texture="slice/yeso", color="#E8F0E4", tiling=[0.8, 1.3], collider=True),
        box("ParedEsteNorte", [5.1, 1.6, 1.75], [0.2, 3.2, 4.9], texture="slice/yeso", color="#E8F0E4", tiling=[2, 1.3], collider=True),
        box("Dintel", [5.1, 2.75, -1.5], [0.2, 0.9, 1.4], texture="slice/yeso", color="#E8F0E4", tiling=[0.6, 0.4], collider=True),
        box("Zocalo", [0, 0.6, 3.99], [10, 1.2, 0.02], texture="slice/azulejos", tiling=[2.5, 0.3]),
        box("ZocaloOeste", [-4.99, 0.6, 0], [0.02, 1.2, 8], texture="slice/azulejos", tiling=[2, 0.3]),
        *[box(f"Remate{i}", p, s, color="#3E5E4E") for i, (p, s) in enumerate([
            ([0, 3.22, 4.1], [10.4, 0.05, 0.22]), ([-5.1, 3.22, 0], [0.22, 0.05, 8.4]), ([5.1, 3.22, 0], [0.22, 0.05, 8.4])])],
    ]
    furniture = [
        box("Mostrador", [-0.7, 0.5, 1.9], [6.2, 1.0, 0.8], color=WOOD),
        box("Encimera", [-0.7, 1.02, 1.9], [6.3, 0.05, 0.86], color="#D8D0C0"),
        box("Frente", [-0.7, 0.5, 1.49], [6.0, 0.7, 0.02], color="#2E5E46"),
        box("Caja", [-2.7, 1.18, 1.9], [0.5, 0.28, 0.4], color="#7A7A80"),
        box("CajaCajon", [-2.7, 1.08, 1.68], [0.46, 0.08, 0.04], color="#5A5A60"),
        box("Fondo", [-0.7, 1.55, 3.97], [7.2, 3.1, 0.06], color=WOOD_DARK),
        *[box(f"Lateral{i}", [-0.7 + dx, 1.55, 3.8], [0.08, 3.1, 0.38], color=WOOD_DARK) for i, dx in enumerate((-3.6, 3.6))],
        *[box(f"Balda{i}", [-0.7, 0.55 + i * 0.62, 3.8], [7.1, 0.05, 0.36], color=WOOD) for i in range(5)],
    ]
    jars = []
    colours = ["#E0E8F0", "#D85A4A", "#F0C040", "#5AA0D8", "#F4F0E8", "#8AC070", "#C878B0"]
    for shelf in range(4):
        for k in range(11):
            c = colours[(shelf * 3 + k * 5) % len(colours)]
            x = -3.9 + k * 0.6 + (shelf % 2) * 0.2
            h = 0.26 + ((k * 7 + shelf) % 3) * 0.06
            shape = "Cylinder" if (k + shelf) % 2 else "Cube"
            size = [0.22, h / 2, 0.22] if shape == "Cylinder" else [0.26, h, 0.2]
            jars.append(mesh(f"Bote{shelf}_{k}", shape, [x + 0.7, 0.58 + shelf * 0.62 + h / 2 - 1.9, 0.2], size, color=c))
    things = [
        hotspot("Estantes", "mirar", "mEstantes", "C1_T00_M0_Estantes", [-0.7, 1.9, 3.6], [6.8, 2.6, 0.5], kids=jars),
        hotspot("C1_T10_M0_Farmaceutico", "hablar", "mFarmaceutico", "C1_T10_M0_Farmaceutico", [-1.2, 0, 2.9], [1.0, 2.0, 0.8],
                center=[0, 1.0, 0], kids=[
                    figure("Quill", [0, 0.95, 0], 180, "#F4F4F0", skin="#E8C8A8", hair="#E0E0DA", kids=[
                        mesh("Calva", "Sphere", [0, 0.99, 0.02], [0.24, 0.2, 0.24], color="#E8C8A8"),
                        box("Gafas", [0, 0.88, 0.13], [0.2, 0.05, 0.02], color="#202020"),
                        box("Corbata", [0, 0.55, 0.15], [0.06, 0.2, 0.02], color="#2E5E46"),
                    ]),
                ]),
        hotspot("C1_T03_M0_Datafono", "usar", "mDatafono", "C1_T03_M0_Datafono", [0.9, 1.05, 1.7], [0.6, 0.5, 0.6],
                center=[0, 0.1, 0], kids=[
                    box("Cuerpo", [0, 0.04, 0], [0.18, 0.08, 0.27], rot=[-12, 0, 0], color="#2A2A30"),
                    box("Pantalla", [0, 0.085, 0.04], [0.12, 0.01, 0.07], rot=[-12, 0, 0], color="#40FF80", emission="#20A040"),
                ]),
        hotspot("Poster", "mirar", "mPoster", "C1_T00_M0_Poster", [-4.97, 1.85, 0.5], [0.1, 1.2, 0.9], kids=[
            quad("Papel", [0, 0, 0], [0.8, 1.07], rot=[0, -90, 0], texture="slice/poster"),
        ]),
        hotspot("Bascula", "mirar", "mBascula", "C1_T00_M0_Bascula", [-4.2, 0, -1.6], [0.8, 1.6, 0.8], center=[0, 0.8, 0], kids=[
            box("Plataforma", [0, 0.05, 0], [0.5, 0.1, 0.5], color="#E0E0DC"),
            box("Columna", [0, 0.75, -0.2], [0.1, 1.3, 0.1], color="#E0E0DC"),
            mesh("Esfera", "Cylinder", [0, 1.45, -0.15], [0.36, 0.02, 0.36], rot=[90, 0, 0], color="#F8F8F4"),
        ]),
        obstacle("ObsBascula", [-4.2, 0.5, -1.6], [0.6, 1, 0.6]),
        hotspot("Campanilla", "grabar", "mCampanilla", "C1_T00_M0_Campanilla", [4.8, 2.45, -1.5], [0.4, 0.5, 0.6], kids=[
            mesh("Campana", "Sphere", [0, 0, 0], [0.16, 0.2, 0.16], color="#D8B24A"),
            box("Soporte", [0.12, 0.12, 0], [0.2, 0.03, 0.03], color="#24262A"),
        ]),
        door_exit("Puerta", "C1_03", [4.8, 1.1, -1.5], [0.6, 2.2, 1.3], kids=[
            box("Hoja", [0.22, 0, 0], [0.06, 2.2, 1.3], color="#A8D0C0"),
        ]),
        O("LucesTecho", kids=[
            light("Fluorescente1", [-1.8, 3.0, 0.2], "#F0F6F0", 1.4, 9),
            light("Fluorescente2", [2.2, 3.0, -0.6], "#F0F6F0", 1.2, 9),
        ]),
    ]
    blocks = [obstacle("ObsMostrador", [-0.7, 0.5, 2.6], [6.5, 1, 2.4])]
    air = [
        O("Ambiente", [C("RenderSettings", ambientLight="#5A625E")]),
        light("Relleno", None, "#C8D0D0", 0.35, 100, kind="Directional", rot=[45, 170, 0]),
    ]
    common = location_common("C1_04")
    # The story gate: when the pills are paid for, the story sets "fin" and this part ends.
    common[-1]["components"].append(C("ObtenerfungusVariable", flow="Story", nombreEscena="Menu"))
    objects = [
        *common,
        camera([0.9, 5.6, -10.6], [-0.1, 1.0, 0.6], 46, "#101412"),
        *air,
        floor_surface([rect_poly(-4.65, -3.65, 4.65, 1.1)]),
        *room, *furniture, *things, *blocks,
        john([3.6, 0, -1.5], -90),
        menu_button(),
        *place_banner("C1_04", extra=end_card),
    ]
    header = [
        "Quill's Pharmacy: the pharmacist, the card machine (where the bank card pays) and the door back to",
        "Clock Square (C1_03). Paying ends this part: the story sets \"fin\" and the gate on \"Story\" loads",
        "the main menu. Written by tools/slice_scenes.py.",
    ]
    return document(header, {"scene": "C1_04", "objects": objects})


def pharmacy_story():
    blocks = {
        "Farmaceutico": {"message": "mFarmaceutico", "commands": talk(
            say("quill_1", "quill"),
            say("quill_2", "quill"),
            say("quill_3"),
        )},
        "Datafono": {"message": "mDatafono", "commands": talk(say("reader"))},
        "Estantes": {"message": "mEstantes", "commands": talk(say("shelves"))},
        "Poster": {"message": "mPoster", "commands": talk(say("heart_poster"))},
        "Bascula": {"message": "mBascula", "commands": talk(say("scale"))},
        "Campanilla": {"message": "mCampanilla", "commands": talk({"sound": "campanilla"}, say("bell"))},
        "Pagar": {"message": "mOKDatafono", "commands": [
            CLOSE_BAG,
            *HOLD,
            {"sound": "pitido"},
            say("pay_1", "nadie"),
            say("pay_2", "quill"),
            say("pay_3", "nadie"),
            {"deactivate": "LucesTecho"},
            {"wait": 0.15},
            {"activate": "LucesTecho"},
            {"wait": 0.1},
            {"deactivate": "LucesTecho"},
            {"wait": 0.3},
            {"activate": "LucesTecho"},
            {"sound": "campanilla"},
            say("pay_4", "nadie"),
            say("pay_5", "quill"),
            {"fadeout": 2},
            *[{"activate": f"Text{lang}/Fin{lang}"} for lang in LANGS],
            {"fadein": 1},
            say("end_thanks", "nadie"),
            {"fadeout": 1},
            {"call": "Escena ActivarPlayer.DestruirInventory"},
            {"set": {"fin": True}},
        ]},
    }
    return story_file("C1_04", location_story("C1_04", blocks, ["fin"]))


# ---- writing -------------------------------------------------------------------------------------------------


def write(relative, text):
    path = os.path.join(CONTENT, relative)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)
    print("wrote", os.path.relpath(path, os.path.join(CONTENT, "..")))


def main():
    write("scenes/CF_00.yaml", intro_scene())
    write("story/CF_00.yaml", intro_story())
    write("scenes/C1_05.yaml", flat_scene())
    write("story/C1_05.yaml", flat_story())
    write("scenes/C1_02.yaml", lane_scene())
    write("story/C1_02.yaml", lane_story())
    write("scenes/C1_03.yaml", square_scene())
    write("story/C1_03.yaml", square_story())
    write("scenes/C1_04.yaml", pharmacy_scene())
    write("story/C1_04.yaml", pharmacy_story())
    write("prefabs/InventarioNew.yaml", inventory_prefab())
    write("story/inventario.yaml", inventory_story())


if __name__ == "__main__":
    main()
