#!/usr/bin/env python3
"""Writes the menu scenes of the game from one table of texts, so the five languages stay alike:

    content/scenes/Menu.yaml              the main menu: language prompt, menu, erase confirmation
    content/scenes/MenuBkES.yaml ... RS   the in-game menus, one per language

(The introduction "CF_00" and the chapter locations are written by tools/slice_scenes.py.)

Run it from anywhere:  python3 tools/menu_scenes.py
The scene files are committed; change the texts or the layout here, not in the YAML.
"""
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "scenes")

# The order of the language buttons on the prompt; each name is written in its own language.
LANGS = ["ES", "EN", "CN", "PT", "RS"]
NATIVE = {"ES": "Español", "EN": "English", "CN": "中文", "PT": "Português", "RS": "Русский"}

TEXT = {
    "tagline": {
        "ES": "Una aventura gráfica de apuntar y hacer clic",
        "EN": "A point-and-click adventure",
        "CN": "一款点击式冒险游戏",
        "PT": "Uma aventura de apontar e clicar",
        "RS": "Приключение в жанре point-and-click",
    },
    "continue": {"ES": "Continuar", "EN": "Continue", "CN": "继续", "PT": "Continuar", "RS": "Продолжить"},
    "from_save": {
        "ES": "desde el último punto de guardado",
        "EN": "from your last save point",
        "CN": "从上次存档处继续",
        "PT": "do último ponto de gravação",
        "RS": "с последней точки сохранения",
    },
    "from_intro": {
        "ES": "desde la introducción",
        "EN": "from the introduction",
        "CN": "从序章继续",
        "PT": "da introdução",
        "RS": "с вступления",
    },
    "no_game": {
        "ES": "no hay partida guardada",
        "EN": "no saved game yet",
        "CN": "还没有存档",
        "PT": "ainda não há jogo gravado",
        "RS": "сохранённой игры пока нет",
    },
    "new": {"ES": "Nueva partida", "EN": "New game", "CN": "新游戏", "PT": "Novo jogo", "RS": "Новая игра"},
    "erase": {
        "ES": "Borrar partida guardada",
        "EN": "Erase saved game",
        "CN": "删除存档",
        "PT": "Apagar jogo gravado",
        "RS": "Удалить сохранение",
    },
    "web": {"ES": "Sitio web", "EN": "Website", "CN": "官方网站", "PT": "Site oficial", "RS": "Веб-сайт"},
    "quit": {"ES": "Salir", "EN": "Quit", "CN": "退出", "PT": "Sair", "RS": "Выход"},
    "confirm": {
        "ES": "¿Borrar la partida guardada?\nSe olvidarán tu progreso y el idioma elegido.",
        "EN": "Erase the saved game?\nYour progress and your choice of language will be forgotten.",
        "CN": "删除存档？\n你的进度和所选语言都将被清除。",
        "PT": "Apagar o jogo gravado?\nO seu progresso e o idioma escolhido serão esquecidos.",
        "RS": "Удалить сохранённую игру?\nВаш прогресс и выбранный язык будут забыты.",
    },
    "yes_erase": {"ES": "Borrar", "EN": "Erase", "CN": "删除", "PT": "Apagar", "RS": "Удалить"},
    "cancel": {"ES": "Cancelar", "EN": "Cancel", "CN": "取消", "PT": "Cancelar", "RS": "Отмена"},
    "paused": {"ES": "Pausa", "EN": "Paused", "CN": "暂停", "PT": "Pausa", "RS": "Пауза"},
    "main_menu": {"ES": "Menú principal", "EN": "Main menu", "CN": "主菜单", "PT": "Menu principal", "RS": "Главное меню"},
    "resume_hint": {
        "ES": "Esc: continuar",
        "EN": "Esc: continue",
        "CN": "Esc：继续",
        "PT": "Esc: continuar",
        "RS": "Esc: продолжить",
    },
}

TITLE = "Morrowquill"
WEB = "https://morrowquill.example/"

INK = "#F3E6C8"        # light text on the night sky
INK_DIM = "#CDBFA6"
BUTTON_INK = "#2A1E14"  # dark text on the parchment buttons
BUTTON_SUB = "#5A4632"

# The menu column: 400 by 60 pixel buttons, centred, 76 pixels apart.
COL_X, COL_W, ROW_H, ROW_STEP, FIRST_ROW = 440, 400, 60, 76, 250


def q(text):
    """A YAML double-quoted scalar."""
    return '"' + text.replace("\\", "\\\\").replace('"', '\\"').replace("\n", "\\n") + '"'


class Writer:
    def __init__(self):
        self.lines = []

    def add(self, indent, text):
        self.lines.append("  " * indent + text)

    def text(self):
        return "\n".join(self.lines) + "\n"


def obj(w, ind, name, components=(), children=None, active=None, position=None, rotation=None, scale=None, tag=None):
    """Writes one object; components are (type, [(field, yaml value), ...]); children a callable."""
    w.add(ind, f"- name: {name}")
    if tag is not None:
        w.add(ind + 1, f"tag: {tag}")
    if active is not None:
        w.add(ind + 1, f"active: {'true' if active else 'false'}")
    if position is not None:
        w.add(ind + 1, f"position: {position}")
    if rotation is not None:
        w.add(ind + 1, f"rotation: {rotation}")
    if scale is not None:
        w.add(ind + 1, f"scale: {scale}")
    if components:
        w.add(ind + 1, "components:")
        for ctype, fields in components:
            w.add(ind + 2, f"- type: {ctype}")
            for key, value in fields:
                if isinstance(value, list):
                    w.add(ind + 3, f"{key}:")
                    for item in value:
                        w.add(ind + 4, f"- {item}")
                else:
                    w.add(ind + 3, f"{key}: {value}")
    if children is not None:
        w.add(ind + 1, "children:")
        children(ind + 2)


def rect(x, y, width, height):
    return f"[{x}, {y}, {width}, {height}]"


def label(w, ind, name, text, r, size, color, align="MiddleCenter"):
    obj(w, ind, name, [("Text", [("rect", r), ("text", q(text)), ("fontSize", size), ("color", q(color)), ("alignment", align)])])


def button(w, ind, name, r, ops, caption, sub=None, interactable=True, size=28, active=None):
    """A parchment button with a caption (and a smaller second line)."""
    fields = [("rect", r), ("overrideSprite", "menu/boton")]
    if not interactable:
        fields.append(("interactable", "false"))
    if ops:
        fields.append(("onClick", ops))

    def kids(i):
        if sub is None:
            label(w, i, name + "Texto", caption, rect(0, 0, r_w(r), r_h(r)), size, BUTTON_INK)
        else:
            label(w, i, name + "Texto", caption, rect(0, 3, r_w(r), 34), size, BUTTON_INK)
            label(w, i, name + "Detalle", sub, rect(0, 35, r_w(r), 20), 16, BUTTON_SUB)

    obj(w, ind, name, [("Button", fields)], children=kids, active=active)


def r_w(r):
    return int(r.strip("[]").split(",")[2])


def r_h(r):
    return int(r.strip("[]").split(",")[3])


def row(i):
    return rect(COL_X, FIRST_ROW + i * ROW_STEP, COL_W, ROW_H)


def background(w, ind, name="Fondo"):
    obj(w, ind, name, [("Image", [("rect", rect(0, 0, 1280, 720)), ("overrideSprite", "menu/fondo"), ("raycastTarget", "false")])])


def title(w, ind, y=60):
    # A dark copy a few pixels lower gives the title some depth over the sky.
    label(w, ind, "TituloSombra", TITLE, rect(4, y + 4, 1280, 110), 88, "#00000099")
    label(w, ind, "Titulo", TITLE, rect(0, y, 1280, 110), 88, INK)


def camera(w, ind, color="#0A0C22"):
    obj(w, ind, "Camara", [("Camera", [("backgroundColor", q(color))])], position="[0, 1.6, -8]")


# ---- the main menu ----------------------------------------------------------------------------


def menu_scene():
    w = Writer()
    w.add(0, "# The main menu. Written by tools/menu_scenes.py: change the texts and the layout there.")
    w.add(0, "#")
    w.add(0, "# On a first start (no language stored) the story shows the language prompt \"Idiomas\";")
    w.add(0, "# a language button stores the language and tells the story \"mPrimeraVez\", which shows")
    w.add(0, "# the menu of that language with continue greyed out. Otherwise CargarIdioma tells the")
    w.add(0, "# story \"mMenu\" and CargaEscenaMenu keeps the buttons of the language and, of its two")
    w.add(0, "# continue buttons, \"Continue2\" while the last save point is the introduction (or none)")
    w.add(0, "# and \"Continue\" once a later scene was saved.")
    w.add(0, "scene: Menu")
    w.add(0, "objects:")
    camera(w, 1)
    obj(w, 1, "Story", [("Flowchart", [("story", "Menu")])])
    obj(w, 1, "Menu", [
        ("CargarEscena", [("nombreEscena", "CF_00")]),
        ("CargarIdioma", [("flow", "Story")]),
    ])
    # Reloads the menu after an erase, so it starts over as on a first start.
    obj(w, 1, "Recargar", [("CargarEscena", [("nombreEscena", "Menu")])])
    obj(w, 1, "Web", [("AbrirWeb", [("url", q(WEB))])])
    # The ad manager of the run: fetches the remote switch once and keeps an interstitial loaded.
    obj(w, 1, "objPublicidadManager", [("PublicidadManager", [])])
    background(w, 1)
    title(w, 1)

    def groups(ind):
        for lang in LANGS:
            def kids(i, lang=lang):
                label(w, i, "Lema" + lang, TEXT["tagline"][lang], rect(0, 172, 1280, 40), 26, INK_DIM)
                cont = [f"Menu CargarEscena.CargaEscenaContinuar{lang}"]
                button(w, i, "Continue" + lang, row(0), cont, TEXT["continue"][lang], TEXT["from_save"][lang])
                button(w, i, "Continue2" + lang, row(0), cont, TEXT["continue"][lang], TEXT["from_intro"][lang])
                # Shown instead of the two above while there is nothing to continue.
                button(w, i, "SinPartida" + lang, row(0), None, TEXT["continue"][lang], TEXT["no_game"][lang],
                       interactable=False, active=False)
                button(w, i, "Nueva" + lang, row(1), [f"Menu CargarEscena.DeletePrefs{lang}", "Menu CargarEscena.CargaEscena"],
                       TEXT["new"][lang])
                button(w, i, "Borrar" + lang, row(2), ["Story Flowchart.SendFungusMessage(mBorrar)"], TEXT["erase"][lang])
                button(w, i, "Sitio" + lang, row(3), ["Web AbrirWeb.abrirURL"], TEXT["web"][lang])
                button(w, i, "Salir" + lang, row(4), ["Menu CargarEscena.Salir"], TEXT["quit"][lang])

                # The erase confirmation: a veil that catches the pointer, and a panel on it.
                def confirm(j, lang=lang):
                    def panel(k):
                        label(w, k, "Pregunta" + lang, TEXT["confirm"][lang], rect(40, 30, 520, 150), 26, INK)
                        button(w, k, "SiBorrar" + lang, rect(60, 196, 220, 56),
                               ["Menu CargarEscena.BorrarPrefs", "Recargar CargarEscena.CargaEscena"], TEXT["yes_erase"][lang])
                        button(w, k, "NoBorrar" + lang, rect(320, 196, 220, 56),
                               ["Story Flowchart.SendFungusMessage(mNoBorrar)"], TEXT["cancel"][lang])

                    obj(w, j, "Panel" + lang, [("Image", [("rect", rect(340, 210, 600, 290)), ("overrideSprite", "menu/panel")])],
                        children=panel)

                obj(w, i, "Confirmar" + lang, active=False,
                    components=[("Image", [("rect", rect(0, 0, 1280, 720)), ("color", q("#000000C8"))])], children=confirm)

            obj(w, ind, "Botones" + lang, children=kids)

    obj(w, 1, "Principal", active=False, children=groups)

    def prompt(ind):
        def panel(i):
            label(w, i, "Pregunta", "Idioma · Language · 语言 · Língua · Язык", rect(0, 24, 600, 50), 26, INK)
            for n, lang in enumerate(LANGS):
                button(w, i, "Idioma" + lang, rect(120, 96 + n * 66, 360, 54),
                       [f"Menu CargarEscena.SetIdioma{lang}", "Story Flowchart.SendFungusMessage(mPrimeraVez)"], NATIVE[lang])

        obj(w, ind, "PanelIdiomas", [("Image", [("rect", rect(340, 200, 600, 440)), ("overrideSprite", "menu/panel")])], children=panel)

    obj(w, 1, "Idiomas", active=False, children=prompt)
    return w.text()


def menu_story():
    w = Writer()
    w.add(0, "# The main menu's story (scene Menu). Written by tools/menu_scenes.py.")
    w.add(0, "booleans: {}")
    w.add(0, "blocks:")
    w.add(1, "Prompt:")
    w.add(2, "message: mIdioma")
    w.add(2, "commands:")
    w.add(3, "- activate: Idiomas")
    w.add(1, "Menu:")
    w.add(2, "message: mMenu")
    w.add(2, "commands:")
    w.add(3, "- activate: Principal")
    w.add(3, "- call: Menu CargarEscena.CargaEscenaMenu")
    w.add(1, "FirstStart:")
    w.add(2, "message: mPrimeraVez")
    w.add(2, "commands:")
    w.add(3, "- deactivate: Idiomas")
    w.add(3, "- activate: Principal")
    w.add(3, "- call: Menu CargarEscena.CargaEscenaMenu")
    w.add(3, "# Nothing to continue yet: continue stays greyed out in every language.")
    for lang in LANGS:
        w.add(3, f"- deactivate: Principal/Botones{lang}/Continue{lang}")
        w.add(3, f"- deactivate: Principal/Botones{lang}/Continue2{lang}")
        w.add(3, f"- activate: Principal/Botones{lang}/SinPartida{lang}")
    w.add(1, "AskErase:")
    w.add(2, "message: mBorrar")
    w.add(2, "commands:")
    w.add(3, "# Only the confirmation of the language shown is visible: the other groups are hidden.")
    for lang in LANGS:
        w.add(3, f"- activate: Principal/Botones{lang}/Confirmar{lang}")
    w.add(1, "KeepSave:")
    w.add(2, "message: mNoBorrar")
    w.add(2, "commands:")
    for lang in LANGS:
        w.add(3, f"- deactivate: Principal/Botones{lang}/Confirmar{lang}")
    return w.text()


# ---- the in-game menus --------------------------------------------------------------------------


def pause_scene(lang):
    w = Writer()
    w.add(0, f"# The in-game menu in {NATIVE[lang]}, opened with Esc in a location (CargarEscena.CargaEscenaEsc).")
    w.add(0, "# Written by tools/menu_scenes.py: change the texts and the layout there.")
    w.add(0, f"scene: MenuBk{lang}")
    w.add(0, "objects:")
    camera(w, 1)
    obj(w, 1, "Menu", [("CargarEscena", [("nombreEscena", "Menu")])])
    obj(w, 1, "Atajo", [("KeyShortcut", [("key", "Escape"), ("onPress", [f"Menu CargarEscena.CargaEscenaContinuar{lang}"])])])
    background(w, 1)
    obj(w, 1, "Velo", [("Image", [("rect", rect(0, 0, 1280, 720)), ("color", q("#00000070")), ("raycastTarget", "false")])])
    label(w, 1, "TituloSombra", TEXT["paused"][lang], rect(4, 124, 1280, 100), 72, "#00000099")
    label(w, 1, "Titulo", TEXT["paused"][lang], rect(0, 120, 1280, 100), 72, INK)
    button(w, 1, "Continuar", rect(COL_X, 290, COL_W, ROW_H), [f"Menu CargarEscena.CargaEscenaContinuar{lang}"],
           TEXT["continue"][lang], TEXT["from_save"][lang])
    button(w, 1, "MenuPrincipal", rect(COL_X, 366, COL_W, ROW_H), ["Menu CargarEscena.CargaEscena"], TEXT["main_menu"][lang])
    button(w, 1, "Salir", rect(COL_X, 442, COL_W, ROW_H), ["Menu CargarEscena.Salir"], TEXT["quit"][lang])
    label(w, 1, "Ayuda", TEXT["resume_hint"][lang], rect(0, 660, 1280, 30), 20, INK_DIM)
    return w.text()


def write(path, text):
    path = os.path.normpath(path)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)
    print("wrote", path)


def main():
    story = os.path.join(ROOT, "..", "story")
    write(os.path.join(ROOT, "Menu.yaml"), menu_scene())
    write(os.path.join(story, "Menu.yaml"), menu_story())
    for lang in LANGS:
        write(os.path.join(ROOT, f"MenuBk{lang}.yaml"), pause_scene(lang))


if __name__ == "__main__":
    main()
