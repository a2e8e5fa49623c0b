#!/usr/bin/env bash
# Checks a Linux archive the way a player meets it, on a machine with no .NET:
#
#   bash pack/check-linux.sh dist/sumfall-VERSION-linux-x64.tar.gz
#
# It unpacks the archive into a fresh folder and, with no .NET on PATH and DOTNET_ROOT unset (and,
# run as root, with the .NET folder itself hidden), runs "sumfall --version", a headless
# simulation and a smoke run under Xvfb whose screenshot must not be blank; it validates the
# desktop entry and the metadata, and installs and uninstalls into a scratch home, which must be
# left as it was. Needs xvfb-run, netpbm, desktop-file-validate and appstreamcli (CI installs them).
set -euo pipefail

archive=$(realpath "$1")
name=$(basename "$archive" .tar.gz)
version=${name#sumfall-}
version=${version%-linux-*}

# Hide the .NET installation itself where this user may: a private mount over its folder.
if [ "${SUMFALL_CHECK_HIDDEN:-}" != 1 ] && dotnet=$(command -v dotnet) && [ "$(id -u)" = 0 ] && unshare -m true 2>/dev/null; then
    dotnet_dir=$(dirname "$(readlink -f "$dotnet")")
    exec unshare -m bash -c 'mount -t tmpfs none "$1" && SUMFALL_CHECK_HIDDEN=1 exec bash "$2" "$3"' _ "$dotnet_dir" "$0" "$archive"
fi

scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
fail() { printf 'check-linux.sh: %s\n' "$*" >&2; exit 1; }
ok() { printf 'ok   %s\n' "$*"; }

mkdir -p "$scratch/unpacked"
tar -C "$scratch/unpacked" -xzf "$archive"
game=$scratch/unpacked/$name
[ -x "$game/sumfall" ] || fail "$name/sumfall is missing from the archive"

# The player's environment: a PATH that holds only what the game itself may start (fontconfig's
# fc-match), no DOTNET_ROOT, a home of its own.
mkdir -p "$scratch/bin" "$scratch/home"
if fc=$(command -v fc-match); then ln -s "$fc" "$scratch/bin/fc-match"; fi
player() {
    /usr/bin/env -u DOTNET_ROOT -u DOTNET_HOST_PATH -u XDG_DATA_HOME PATH="$scratch/bin" HOME="$scratch/home" "$@"
}
player sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still on the player's PATH"
[ -n "${SUMFALL_CHECK_HIDDEN:-}" ] && ok ".NET hidden (its folder covered, not on PATH, DOTNET_ROOT unset)" \
    || ok ".NET not on PATH, DOTNET_ROOT unset"

got=$(player "$game/sumfall" --version)
[ "$got" = "$version" ] || fail "sumfall --version printed '$got', the archive is $version"
ok "sumfall --version: $got"

report=$(player "$game/sumfall" simulate --slot 3 --seed 1 | tail -1)
[[ $report == *'"violations":[]'* ]] || fail "sumfall simulate --slot 3 --seed 1: $report"
ok "sumfall simulate --slot 3 --seed 1: $report"

shot=$scratch/smoke.png
xvfb-run -a -s "-screen 0 1280x1024x24" \
    /usr/bin/env -u DOTNET_ROOT -u DOTNET_HOST_PATH -u XDG_DATA_HOME PATH="$scratch/bin" HOME="$scratch/home" \
    "$game/sumfall" --data-dir "$scratch/data" --window 600x1000 --smoke 30 --screenshot "$shot" >"$scratch/smoke.json" ||
    fail "the smoke run failed: $(cat "$scratch/smoke.json")"
# Not blank: many colours, none of them covering nearly the whole window.
colours=$(pngtopnm "$shot" | ppmhist -noheader | awk '{ n++; t += $NF; if ($NF > m) m = $NF } END { printf "%d %d", n, 100 * m / t }')
read -r count top <<<"$colours"
[ "$count" -ge 64 ] && [ "$top" -lt 90 ] || fail "the screenshot looks blank ($count colours, the commonest covers $top%)"
ok "smoke run under Xvfb: $(cat "$scratch/smoke.json"); screenshot of $count colours, the commonest $top%"

desktop-file-validate "$game"/share/applications/*.desktop
appstreamcli validate --no-net "$game"/share/metainfo/*.metainfo.xml >/dev/null
ok "desktop entry and metainfo are valid"

# install.sh and --uninstall in a scratch home: everything where a desktop looks, then nothing left.
home=$scratch/install-home
mkdir -p "$home"
installer() { /usr/bin/env -u XDG_DATA_HOME HOME="$home" PATH="$home/.local/bin:/usr/bin:/bin" "$@"; }
installer sh "$game/install.sh" >/dev/null
[ "$(installer sumfall --version)" = "$version" ] || fail "~/.local/bin/sumfall does not start the installed game"
entry=$home/.local/share/applications/org.example.sumfall.desktop
grep -qx "Exec=\"$home/.local/share/sumfall/program/sumfall\"" "$entry" || fail "the installed entry does not start the installed game"
desktop-file-validate "$entry"
for size in 16 32 48 128 256 512; do
    [ -f "$home/.local/share/icons/hicolor/${size}x$size/apps/org.example.sumfall.png" ] || fail "no $size px icon installed"
done
[ -f "$home/.local/share/metainfo/org.example.sumfall.metainfo.xml" ] || fail "no metainfo installed"
if command -v man >/dev/null; then
    page=$(installer man -w sumfall 2>/dev/null) || fail "man sumfall finds no page after install.sh"
    [ "$page" = "$home/.local/share/man/man6/sumfall.6" ] || fail "man sumfall finds $page"
fi
installer sh "$game/install.sh" >/dev/null # again, as an update over the first
installer sh "$home/.local/share/sumfall/program/install.sh" --uninstall >/dev/null
left=$(cd "$home" && find . -mindepth 1)
[ -z "$left" ] || fail "--uninstall left behind: $left"
ok "install.sh, again as an update, then --uninstall: nothing left behind"

# Saves made meanwhile are the player's: an uninstall keeps them (and the folder that holds them).
installer sh "$game/install.sh" >/dev/null
echo save >"$home/.local/share/sumfall/prefs.db"
installer sh "$game/install.sh" --uninstall >/dev/null
left=$(cd "$home" && find . -mindepth 1 -type f)
[ "$left" = "./.local/share/sumfall/prefs.db" ] || fail "--uninstall with a save left: $left"
ok "--uninstall keeps the saves"
