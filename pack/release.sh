#!/usr/bin/env bash
# Builds the archives a player installs the game from:
#
#   bash pack/release.sh [RID...]      RIDs: linux-x64 (the default), linux-arm64, win-x64, osx-arm64, osx-x64
#
# Each one becomes dist/sumfall-VERSION-RID.tar.gz (.zip for Windows): one folder with the game,
# its native libraries (raylib, SQLite) and its licence. linux-x64 is compiled ahead of time to
# native code; the others are self-contained, trimmed, precompiled (ReadyToRun) single files. The
# Linux archives carry a desktop entry, metadata, icons, a manual page and install.sh; the macOS
# ones a Sumfall.app. The version is the game project's; CHANGELOG.md's first entry must be it.
# Any trimming or ahead-of-time warning stops the build: a warning there is a command that breaks.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

project=src/Sumfall.Desktop/Sumfall.Desktop.csproj
id=org.example.sumfall
icon_sizes=(16 22 24 32 48 64 128 256 512)
dist=$root/dist
work=$dist/.work # publish folders and the folders packed; dist/ is never committed

die() { printf 'release.sh: %s\n' "$*" >&2; exit 1; }
step() { printf '== %s\n' "$*"; }

known=(linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)
for rid in "${rids[@]}"; do
    [[ " ${known[*]} " == *" $rid "* ]] || die "unknown runtime '$rid' (one of: ${known[*]})"
done

version=$(dotnet msbuild "$project" -nologo -getProperty:Version)
host=$(dotnet msbuild "$project" -nologo -getProperty:NETCoreSdkRuntimeIdentifier)
[ -n "$version" ] || die "no Version in $project"

# The release's date and notes come from the changelog's first entry, "## VERSION — DATE".
read -r _ log_version _ log_date < <(grep -m1 '^## ' CHANGELOG.md) || die "CHANGELOG.md has no entry"
[ "$log_version" = "$version" ] || die "CHANGELOG.md's first entry is $log_version, the project says $version"
[[ $log_date =~ ^[0-9]{4}-[0-9]{2}-[0-9]{2}$ ]] || die "CHANGELOG.md's first entry has no date (## $version — YYYY-MM-DD)"

mkdir -p "$work"

# --- Building -----------------------------------------------------------------------------

# Publishes one runtime's game into $work/RID/publish and prints nothing but failures.
publish() {
    local rid=$1 out=$work/$1/publish log=$work/$1/publish.log
    local args=(publish "$project" -c Release -r "$rid" --self-contained -o "$out" -nologo
                -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true)
    if [ "$rid" = linux-x64 ] && [ "$host" = linux-x64 ]; then
        args+=(-p:PublishAot=true)
    else
        # No ahead-of-time compiler for another system here: a trimmed single file with the code
        # precompiled (native libraries stay beside it; nothing is unpacked at start).
        args+=(-p:PublishTrimmed=true -p:PublishReadyToRun=true -p:PublishSingleFile=true)
        [[ $rid == win-* ]] && args+=(-p:ApplicationIcon="$work/sumfall.ico")
    fi
    rm -rf "$out"
    mkdir -p "$work/$rid"
    step "publishing $rid"
    if ! dotnet "${args[@]}" >"$log" 2>&1; then
        tail -30 "$log" >&2
        die "publishing $rid failed (whole log: $log)"
    fi
    local warnings
    warnings=$(grep -E 'warning (IL[0-9]+|NETSDK[0-9]+)' "$log" | sed -E 's/ \[[^]]*\]$//' | sort -u || true)
    if [ -n "$warnings" ]; then
        printf '%s\n' "$warnings" >&2
        die "publishing $rid warned about trimming or native compilation: fix those first"
    fi
}

# The game's own commands, for the icons and the manual page: the host's packaged build where
# there is one, else an ordinary build.
tool=()
build_tool() {
    if [[ " ${rids[*]} " == *" $host "* ]]; then
        publish "$host"
        tool=("$work/$host/publish/sumfall")
    else
        step "building the game for $host (to draw the icons)"
        dotnet build "$project" -c Release -nologo -v quiet >"$work/tool.log" 2>&1 || { tail -30 "$work/tool.log" >&2; die "build failed"; }
        tool=(dotnet "$root/src/Sumfall.Desktop/bin/Release/net10.0/Sumfall.Desktop.dll")
    fi
}

# --- Pictures and texts -------------------------------------------------------------------

be32() { printf "\\$(printf %03o $(($1 >> 24 & 255)))\\$(printf %03o $(($1 >> 16 & 255)))\\$(printf %03o $(($1 >> 8 & 255)))\\$(printf %03o $(($1 & 255)))"; }
le32() { printf "\\$(printf %03o $(($1 & 255)))\\$(printf %03o $(($1 >> 8 & 255)))\\$(printf %03o $(($1 >> 16 & 255)))\\$(printf %03o $(($1 >> 24 & 255)))"; }
le16() { printf "\\$(printf %03o $(($1 & 255)))\\$(printf %03o $(($1 >> 8 & 255)))"; }
bytes() { stat -c %s "$1"; }

# Windows' icon file: PNG pictures in an icon directory (sizes up to 256, which is written as 0).
write_ico() {
    local out=$1; shift
    local offset=$((6 + 16 * $#)) size
    {
        le16 0; le16 1; le16 $#
        for size in "$@"; do
            local png=$work/icons/$size.png n
            n=$(bytes "$png")
            printf "\\$(printf %03o $((size % 256)))\\$(printf %03o $((size % 256)))\\000\\000"
            le16 1; le16 32; le32 "$n"; le32 "$offset"
            offset=$((offset + n))
        done
        for size in "$@"; do cat "$work/icons/$size.png"; done
    } >"$out"
}

# macOS' icon file: "icns", its length, then one entry (type, length, PNG) per size.
write_icns() {
    local out=$1 body=$work/icns.body type size
    : >"$body"
    for entry in ic11:32 ic12:64 ic07:128 ic08:256 ic13:256 ic09:512 ic14:512 ic10:1024; do
        type=${entry%%:*} size=${entry##*:}
        { printf '%s' "$type"; be32 $((8 + $(bytes "$work/icons/$size.png"))); cat "$work/icons/$size.png"; } >>"$body"
    done
    { printf 'icns'; be32 $((8 + $(bytes "$body"))); cat "$body"; } >"$out"
    rm -f "$body"
}

draw_icons() {
    step "drawing the icons"
    mkdir -p "$work/icons"
    local size
    for size in "${icon_sizes[@]}" 1024; do
        "${tool[@]}" icon --size "$size" --out "$work/icons/$size.png" || die "the icon command failed at $size px"
    done
    write_ico "$work/sumfall.ico" 16 24 32 48 64 128 256
    write_icns "$work/sumfall.icns"
    "${tool[@]}" --help-man >"$work/sumfall.6" || die "the manual page could not be made"
}

# The metadata's releases, one per changelog entry, newest first.
releases_xml() {
    local v d
    grep '^## ' CHANGELOG.md | while read -r _ v _ d; do
        printf '<release version="%s" date="%s" />\n    ' "$v" "$d"
    done | sed '$ s/ *$//'
}

# --- Packing ------------------------------------------------------------------------------

# Copies a publish folder's files into $2, leaving out debugging symbols.
copy_game() {
    local from=$1 to=$2 f
    mkdir -p "$to"
    for f in "$from"/*; do
        case $f in *.pdb | *.dbg) continue ;; esac
        cp -a "$f" "$to/"
    done
    cp "$work/icons/256.png" "$to/sumfall-icon.png"
}

copy_texts() {
    cp LICENSE CHANGELOG.md pack/THIRD-PARTY-NOTICES.txt "$1/"
}

stage_linux() {
    local rid=$1 dir=$2 size
    copy_game "$work/$rid/publish" "$dir"
    copy_texts "$dir"
    install -m 755 pack/linux/install.sh "$dir/install.sh"
    install -D -m 644 pack/linux/$id.desktop "$dir/share/applications/$id.desktop"
    mkdir -p "$dir/share/metainfo"
    sed "s|@RELEASES@|$(releases_xml)|" pack/linux/$id.metainfo.xml >"$dir/share/metainfo/$id.metainfo.xml"
    for size in "${icon_sizes[@]}"; do
        install -D -m 644 "$work/icons/$size.png" "$dir/share/icons/hicolor/${size}x$size/apps/$id.png"
    done
    install -D -m 644 "$work/sumfall.6" "$dir/share/man/man6/sumfall.6"
}

stage_windows() {
    copy_game "$work/$1/publish" "$2"
    copy_texts "$2"
}

stage_macos() {
    local contents=$2/Sumfall.app/Contents
    copy_game "$work/$1/publish" "$contents/MacOS"
    install -D -m 644 "$work/sumfall.icns" "$contents/Resources/sumfall.icns"
    sed "s|@VERSION@|$version|g" pack/macos/Info.plist >"$contents/Info.plist"
    printf 'APPL????' >"$contents/PkgInfo"
    copy_texts "$2"
}

# What a packed archive must be: every file once, nothing from a build folder, no debugging
# symbols, one launcher named sumfall and no copy of the game or a library under another name.
check_archive() {
    local archive=$1 dir=$2 list dupes
    if [[ $archive == *.zip ]]; then list=$(unzip -Z1 "$archive"); else list=$(tar -tzf "$archive"); fi
    dupes=$(printf '%s\n' "$list" | sort | uniq -d)
    [ -z "$dupes" ] || die "$archive lists files twice: $dupes"
    if printf '%s\n' "$list" | grep -E '(^|/)(bin|obj|publish|\.work)/|\.(pdb|dbg)$|Sumfall\.Desktop'; then
        die "$archive holds build files (above)"
    fi
    printf '%s\n' "$list" | grep -Eq '(^|/)sumfall(\.exe)?$' || die "$archive has no sumfall launcher"
    dupes=$(find "$dir" -type f -size +100k -exec sha256sum {} + | sort | uniq -w64 -D | cut -c67-)
    [ -z "$dupes" ] || die "$archive holds the same file twice: $dupes"
}

pack() {
    local rid=$1 name=sumfall-$version-$1 archive dir
    dir=$work/stage/$name
    rm -rf "$dir"
    mkdir -p "$dir"
    case $rid in
        linux-*) stage_linux "$rid" "$dir" ;;
        win-*) stage_windows "$rid" "$dir" ;;
        osx-*) stage_macos "$rid" "$dir" ;;
    esac
    if [[ $rid == win-* ]]; then
        archive=$dist/$name.zip
        rm -f "$archive"
        (cd "$work/stage" && zip -q -r -X "$archive" "$name")
    else
        archive=$dist/$name.tar.gz
        tar -C "$work/stage" --sort=name --owner=0 --group=0 --numeric-owner \
            --mtime="$log_date 00:00Z" -czf "$archive" "$name"
    fi
    check_archive "$archive" "$dir"
    printf '%s  %s (%s files, %s unpacked)\n' "$(du -h "$archive" | cut -f1)" "${archive#"$root"/}" \
        "$(find "$dir" -type f | wc -l)" "$(du -sh "$dir" | cut -f1)"
}

build_tool
draw_icons
for rid in "${rids[@]}"; do
    [ -x "$work/$rid/publish/sumfall" ] && [ "$rid" = "$host" ] || publish "$rid"
    pack "$rid"
done
