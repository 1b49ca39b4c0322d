"""A small YAML writer for scene, prefab and story files: block mappings and lists, vectors as
flow lists, texts per language as flow mappings. Plain Python, no YAML library needed."""
import re

PLAIN = re.compile(r"^[A-Za-z_][A-Za-z0-9_/.\-]*( [A-Za-z0-9_/.()\-]+)*$")
RESERVED = {"true", "false", "null", "yes", "no", "on", "off", "y", "n", "~"}


class Flow(dict):
    """A mapping written on one line: { ES: "...", EN: "..." }."""


def q(text):
    return '"' + text.replace("\\", "\\\\").replace('"', '\\"').replace("\n", "\\n") + '"'


def scalar(v):
    if v is True:
        return "true"
    if v is False:
        return "false"
    if v is None:
        return "~"
    if isinstance(v, int):
        return str(v)
    if isinstance(v, float):
        text = f"{v:.4f}".rstrip("0").rstrip(".")
        return "0" if text in ("-0", "") else text
    text = str(v)
    if PLAIN.match(text) and text.lower() not in RESERVED:
        return text
    return q(text)


def is_vector(v):
    return isinstance(v, (list, tuple)) and all(isinstance(x, (int, float)) and not isinstance(x, bool) for x in v)


def flow(v):
    if isinstance(v, Flow):
        return "{ " + ", ".join(f"{k}: {q(str(x))}" for k, x in v.items()) + " }"
    if is_vector(v):
        return "[" + ", ".join(scalar(x) for x in v) + "]"
    if isinstance(v, (list, tuple)) and all(is_vector(x) for x in v):
        return "[" + ", ".join(flow(x) for x in v) + "]"
    return scalar(v)


def inline(v):
    """Whether a value goes on the same line as its key."""
    if isinstance(v, Flow) or is_vector(v):
        return True
    if isinstance(v, (list, tuple)):
        return len(v) == 0 or all(is_vector(x) for x in v) and len(v) <= 1
    return not isinstance(v, dict)


def dump(node, indent=0, out=None):
    """Block YAML for a dict or list, indented by `indent` levels of two spaces."""
    out = [] if out is None else out
    pad = "  " * indent
    if isinstance(node, dict):
        for key, value in node.items():
            write_pair(out, pad, key, value, indent)
    elif isinstance(node, (list, tuple)):
        for item in node:
            write_item(out, pad, item, indent)
    return out


def write_pair(out, pad, key, value, indent):
    if isinstance(value, (list, tuple)) and len(value) == 0:
        out.append(f"{pad}{key}: []")
    elif isinstance(value, dict) and not isinstance(value, Flow) and len(value) == 0:
        out.append(f"{pad}{key}: {{}}")
    elif inline(value):
        out.append(f"{pad}{key}: {flow(value)}")
    elif isinstance(value, str) and "\n" in value:
        out.append(f"{pad}{key}: |")
        for line in value.rstrip("\n").split("\n"):
            out.append(f"{pad}  {line}" if line else "")
    else:
        out.append(f"{pad}{key}:")
        dump(value, indent + 1, out)


def write_item(out, pad, item, indent):
    if isinstance(item, dict) and not isinstance(item, Flow):
        first = True
        for key, value in item.items():
            lead = f"{pad}- " if first else f"{pad}  "
            if isinstance(value, (list, tuple)) and len(value) == 0:
                out.append(f"{lead}{key}: []")
            elif inline(value):
                out.append(f"{lead}{key}: {flow(value)}")
            else:
                out.append(f"{lead}{key}:")
                dump(value, indent + 2, out)
            first = False
        if first:
            out.append(f"{pad}- {{}}")
    elif isinstance(item, (list, tuple)) and not is_vector(item):
        out.append(f"{pad}- {flow(item)}")
    else:
        out.append(f"{pad}- {flow(item)}")


def document(header_lines, body):
    lines = [f"# {h}" if h else "#" for h in header_lines]
    lines += dump(body)
    return "\n".join(lines) + "\n"
