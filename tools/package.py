#!/usr/bin/env python3
"""Packs one published platform of the game into its archive (called by tools/publish.sh):

    python3 tools/package.py RID PUBLISHED_FOLDER OUT_FOLDER
    python3 tools/package.py --check ARCHIVE     lists what a start needs and is missing

The archive's folder is VelnaRider-RID: the program (VelnaRider, VelnaRider.exe), the runtime, the
content, LICENSE.txt and README.txt (packaging/); Linux adds velna-rider.desktop and
velna-rider.png, macOS puts the game into "Velna Rider.app". Entries are sorted and dated
2026-01-01, so the same build gives the same archive.
"""
import io, os, stat, subprocess, sys, tarfile, time, zipfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
STAMP = 1767225600  # 2026-01-01 00:00 UTC
APP = "Velna Rider.app"


def program_of(rid):
    return "VelnaRider.exe" if rid.startswith("win") else "VelnaRider"


def needed(rid):
    """The files a start of that platform needs, relative to the archive's folder."""
    base = f"{APP}/Contents/MacOS/" if rid.startswith("osx") else ""
    native = {"linux": ("libraylib.so", "libhostfxr.so"), "win": ("raylib.dll", "hostfxr.dll"),
              "osx": ("libraylib.dylib", "libhostfxr.dylib")}[rid.split("-")[0]]
    files = [base + program_of(rid), base + "Velna.Desktop.dll", base + "Velna.Game.dll", base + "Velna.Platform.dll",
             base + "Jitter2.dll", base + "Raylib-cs.dll", base + "Velna.Desktop.runtimeconfig.json",
             base + "content/scenes/build.json", base + "content/scenes/Menu.json", base + "content/fonts/VelnaSans.ttf",
             base + "content/icon.png", "LICENSE.txt", "README.txt"] + [base + n for n in native]
    if rid.startswith("linux"):
        files += ["velna-rider.desktop", "velna-rider.png"]
    if rid.startswith("osx"):
        files += [f"{APP}/Contents/Info.plist", f"{APP}/Contents/Resources/velna.icns"]
    return files


def entries(rid, published):
    """(path in the archive's folder, bytes, executable) of everything shipped."""
    out = []
    base = f"{APP}/Contents/MacOS/" if rid.startswith("osx") else ""
    program = program_of(rid)
    for folder, dirs, files in os.walk(published):
        dirs.sort()
        for name in sorted(files):
            full = os.path.join(folder, name)
            rel = os.path.relpath(full, published).replace(os.sep, "/")
            # The launcher is named for the game (it finds Velna.Desktop.dll by the name built into it).
            if rel in ("Velna.Desktop", "Velna.Desktop.exe"):
                rel = program
            with open(full, "rb") as f:
                data = f.read()
            executable = rel == program or (not rid.startswith("win") and os.stat(full).st_mode & stat.S_IXUSR != 0)
            out.append((base + rel, data, executable))
    packaging = os.path.join(ROOT, "packaging")
    out.append(("LICENSE.txt", licence(), False))
    out.append(("README.txt", read(os.path.join(packaging, "README.txt")), False))
    if rid.startswith("linux"):
        out.append(("velna-rider.desktop", read(os.path.join(packaging, "velna-rider.desktop")), True))
        out.append(("velna-rider.png", read(os.path.join(ROOT, "content", "icon.png")), False))
    if rid.startswith("osx"):
        plist = read(os.path.join(packaging, "Info.plist")).replace(b"@ARCH@", b"arm64" if rid.endswith("arm64") else b"x86_64")
        out.append((f"{APP}/Contents/Info.plist", plist, False))
        out.append((f"{APP}/Contents/Resources/velna.icns", icns(), False))
    return out


def read(path):
    with open(path, "rb") as f:
        return f.read()


def licence():
    """The game's notice, then the licences of what ships with it (fonts, libraries, runtime)."""
    parts = [read(os.path.join(ROOT, "packaging", "LICENSE.txt"))]
    for title, path in [("DejaVu fonts", "content/fonts/LICENSE-DejaVu.txt"),
                        ("Droid Sans Fallback font", "content/fonts/LICENSE-DroidSansFallback.txt")]:
        parts.append(f"\n\n==== {title} ====\n\n".encode() + read(os.path.join(ROOT, path)))
    return b"".join(parts)


def icns():
    """The app bundle's icon: drawn by tools/make-icon.py once per publishing run (VELNA_ICNS names it)."""
    made = os.environ.get("VELNA_ICNS")
    if made and os.path.exists(made):
        return read(made)
    tmp = os.path.join(os.environ.get("TMPDIR", "/tmp"), f"velna-{os.getpid()}.icns")
    subprocess.run([sys.executable, os.path.join(ROOT, "tools", "make-icon.py"), "--icns", tmp], check=True, stdout=subprocess.DEVNULL)
    data = read(tmp)
    os.remove(tmp)
    return data


def pack(rid, published, out):
    top = f"VelnaRider-{rid}"
    items = sorted(entries(rid, published), key=lambda e: e[0])
    if rid.startswith("win"):
        path = os.path.join(out, top + ".zip")
        with zipfile.ZipFile(path, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
            for rel, data, _ in items:
                info = zipfile.ZipInfo(f"{top}/{rel}", date_time=time.gmtime(STAMP)[:6])
                info.compress_type = zipfile.ZIP_DEFLATED
                info.external_attr = 0o644 << 16
                z.writestr(info, data)
    else:
        path = os.path.join(out, top + ".tar.gz")
        with tarfile.open(path, "w:gz", compresslevel=9, format=tarfile.PAX_FORMAT) as t:
            for rel, data, executable in items:
                info = tarfile.TarInfo(f"{top}/{rel}")
                info.size, info.mtime, info.mode = len(data), STAMP, 0o755 if executable else 0o644
                t.addfile(info, io.BytesIO(data))
    return path


def names(archive):
    if archive.endswith(".zip"):
        with zipfile.ZipFile(archive) as z:
            return z.namelist()
    with tarfile.open(archive) as t:
        return t.getnames()


def check(archive, rid):
    top = f"VelnaRider-{rid}/"
    have = set(names(archive))
    return [f for f in needed(rid) if top + f not in have]


def rid_of(archive):
    base = os.path.basename(archive)
    for suffix in (".tar.gz", ".zip"):
        if base.endswith(suffix):
            return base[len("VelnaRider-"):-len(suffix)]
    sys.exit(f"package: {archive} is not a VelnaRider-RID archive")


if __name__ == "__main__":
    if sys.argv[1:2] == ["--check"] and len(sys.argv) == 3:
        archive = sys.argv[2]
        missing = check(archive, rid_of(archive))
        if missing:
            sys.exit(f"package: {archive} lacks " + ", ".join(missing))
        print(f"package: {os.path.basename(archive)} holds every file a start needs")
    elif len(sys.argv) == 4:
        rid, published, out = sys.argv[1:]
        path = pack(rid, published, out)
        missing = check(path, rid)
        if missing:
            sys.exit(f"package: {path} lacks " + ", ".join(missing))
        print(f"package: {path} {os.path.getsize(path) / 1e6:.1f} MB, {len(names(path))} files, every file a start needs")
    else:
        sys.exit(__doc__)
