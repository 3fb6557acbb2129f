#!/usr/bin/env bash
# Installs the published game for the current user, or removes it again:
#
#   tools/install.sh [FOLDER]     install the release in FOLDER (what `dotnet publish src/Desktop
#                                 -p:PublishProfile=linux-x64 -o FOLDER` leaves); without FOLDER
#                                 it publishes one first (needs the .NET SDK)
#   tools/install.sh --uninstall  remove what an install put there
#
# What it puts where (DATA is $XDG_DATA_HOME, or ~/.local/share when that is not set):
#   ~/.local/lib/tuyul/                          the game: the executable, its libraries, assets/
#   ~/.local/bin/tuyul                           a launcher that starts it
#   DATA/icons/hicolor/NxN/apps/tuyul.png        the icon, at each size it is drawn at
#   DATA/applications/tuyul.desktop              the menu entry
# The game's own data folder (DATA/tuyul: settings, logs) is neither made nor removed here.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
data="${XDG_DATA_HOME:-}"
[[ "$data" == /* ]] || data="$HOME/.local/share"
lib="$HOME/.local/lib/tuyul"
launcher="$HOME/.local/bin/tuyul"
entry="$data/applications/tuyul.desktop"
icons="$data/icons/hicolor"
sizes=(256 128 64 48 32 16)
# Marks the files this script wrote, so that it never overwrites or removes anyone else's.
marker="# Installed by tuyul's tools/install.sh"
# In the game's folder: marks it as ours and lists the folders the install made, for the uninstall.
lib_marker=".installed-by-tuyul"
created=()
# Scratch folders, removed however the script ends.
scratch=()
trap 'rm -rf -- "${scratch[@]}"' EXIT

fail() {
    echo "install.sh: $*" >&2
    exit 1
}

ours() { # FILE: absent, or written by this script
    [[ ! -e "$1" ]] || grep -qxF "$marker" "$1" 2>/dev/null
}

make_dir() { # DIR: made with its missing parents, each remembered in created
    local d="$1"
    while [[ ! -d "$d" ]]; do
        created+=("$d")
        d="$(dirname "$d")"
    done
    mkdir -p -- "$1"
}

uninstall() {
    local removed=0 made=()
    if [[ -f "$lib/$lib_marker" ]]; then
        mapfile -t made <"$lib/$lib_marker"
        rm -rf -- "$lib"
        echo "removed $lib"
        removed=1
    elif [[ -e "$lib" ]]; then
        echo "install.sh: left $lib: it was not installed by this script" >&2
    fi
    for f in "$launcher" "$entry"; do
        if [[ -e "$f" ]] && ours "$f"; then
            rm -f -- "$f"
            echo "removed $f"
            removed=1
        elif [[ -e "$f" ]]; then
            echo "install.sh: left $f: it was not installed by this script" >&2
        fi
    done
    for s in "${sizes[@]}"; do
        local icon="$icons/${s}x${s}/apps/tuyul.png"
        # An icon carries no marker: it is ours when the game that put it there was installed.
        if [[ -f "$icon" ]] && ((removed)); then
            rm -f -- "$icon"
            echo "removed $icon"
        fi
    done
    # The folders the install made, deepest first, where they are empty now.
    local d
    while IFS= read -r d; do
        [[ -n "$d" ]] && rmdir -- "$d" 2>/dev/null || true
    done < <(printf '%s\n' "${made[@]}" | awk '{ print length, $0 }' | sort -rn | cut -d' ' -f2-)
    ((removed)) || echo "nothing to remove: tuyul is not installed in $HOME/.local"
}

install_from() {
    local from="$1"
    [[ -f "$from/tuyul" && -x "$from/tuyul" ]] || fail "$from has no executable 'tuyul': give the folder that dotnet publish wrote"
    [[ -d "$from/assets" ]] || fail "$from has no assets/ folder beside the executable"
    for s in "${sizes[@]}"; do
        [[ -f "$from/assets/icon/tuyul-$s.png" ]] || fail "$from/assets/icon/tuyul-$s.png is missing"
    done
    # The menu entry names the launcher by its full path (~/.local/bin is not on every desktop's PATH);
    # characters that the entry's Exec line would need quoted or escaped are refused rather than guessed at.
    case "$HOME" in
        *[\"\`\$\\%]* | *$'\n'*) fail "the home folder '$HOME' has a character a desktop entry cannot name plainly" ;;
    esac
    if [[ -e "$lib" && ! -f "$lib/$lib_marker" ]]; then
        fail "$lib exists and was not installed by this script; move it away first"
    fi
    for f in "$launcher" "$entry"; do
        ours "$f" || fail "$f exists and was not installed by this script; move it away first"
    done

    # The folders an earlier install made stay on the list.
    if [[ -f "$lib/$lib_marker" ]]; then
        mapfile -t created <"$lib/$lib_marker"
    else
        created=("$lib")
    fi
    # Copied beside the old install, then swapped in, so a failed copy leaves the old one working.
    make_dir "$(dirname "$lib")"
    local staging
    staging="$(mktemp -d "$lib.new.XXXXXX")"
    scratch+=("$staging")
    cp -R -- "$from/." "$staging/"
    printf '%s\n' "${created[@]}" >"$staging/$lib_marker"
    chmod 755 "$staging"
    rm -rf -- "$lib"
    mv -- "$staging" "$lib"

    make_dir "$(dirname "$launcher")"
    {
        echo "#!/bin/sh"
        echo "$marker"
        local q="'"
        printf 'exec %s "$@"\n' "'${lib//$q/$q\\$q$q}/tuyul'"
    } >"$launcher"
    chmod 755 "$launcher"

    for s in "${sizes[@]}"; do
        make_dir "$icons/${s}x${s}/apps"
        cp -- "$lib/assets/icon/tuyul-$s.png" "$icons/${s}x${s}/apps/tuyul.png"
    done

    make_dir "$(dirname "$entry")"
    {
        local line
        while IFS= read -r line; do
            [[ "$line" == "Exec=tuyul" ]] && line="Exec=\"$launcher\""
            printf '%s\n' "$line"
        done <"$repo/tuyul.desktop"
        echo "$marker"
    } >"$entry"
    printf '%s\n' "${created[@]}" | sort -u >"$lib/$lib_marker"

    echo "installed tuyul $("$lib/tuyul" --version 2>/dev/null | sed 's/^tuyul //') in $lib"
    echo "start it from the desktop's menu, or as $launcher"
    case ":$PATH:" in
        *":$HOME/.local/bin:"*) ;;
        *) echo "($HOME/.local/bin is not on PATH here, so type the full path above in a terminal)" ;;
    esac
}

case "${1:-}" in
    -h | --help)
        sed -n '2,15p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'
        ;;
    --uninstall)
        (($# == 1)) || fail "--uninstall takes nothing else"
        uninstall
        ;;
    -*)
        fail "unknown option $1 (try --help)"
        ;;
    "")
        command -v dotnet >/dev/null || fail "no folder given and no dotnet to publish one with; give the published folder"
        published="$(mktemp -d)"
        scratch+=("$published")
        echo "publishing the release into $published ..."
        dotnet publish "$repo/src/Desktop" -p:PublishProfile=linux-x64 -o "$published" --nologo -v quiet
        install_from "$published"
        ;;
    *)
        (($# == 1)) || fail "give one folder"
        [[ -d "$1" ]] || fail "$1 is not a folder"
        install_from "$(cd -- "$1" && pwd)"
        ;;
esac
