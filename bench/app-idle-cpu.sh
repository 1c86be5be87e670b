#!/usr/bin/env bash
# CPU the desktop app uses while nothing moves, as a user meets it: the Release app (embedded server included) in
# a window with software rendering, first at the login screen of a first start, then on the membership card of a
# golfer who has just signed up (the account and the golfer profile are made through the window with xdotool, as
# tools/scripted-run does). Each figure is the process's user + system CPU time from /proc/<pid>/stat over
# SECONDS (default 10) after SETTLE seconds (default 4) of rest, divided by the wall time: cores in use.
# Needs a display (run under xvfb-run -a -s "-screen 0 1280x1024x24") and xdotool. APP (default: this tree's
# Release build) is the Tandrel.Desktop.dll to run, so an older tree's build can be measured the same way.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${MEASURE:-10}
settle=${SETTLE:-4}
if [ -z "${APP:-}" ]; then
    dotnet build -c Release src/Tandrel.Desktop -v q -nologo >/dev/null
    APP=src/Tandrel.Desktop/bin/Release/net10.0/Tandrel.Desktop.dll
fi
[ -n "${DISPLAY:-}" ] || { echo "needs a display: run under xvfb-run" >&2; exit 2; }

work="$(mktemp -d /tmp/tandrel-idle-cpu.XXXXXX)"
app_pid=""
cleanup() {
    [ -n "$app_pid" ] && kill "$app_pid" 2>/dev/null && wait "$app_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

export HOME="$work/home" XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data" XDG_CACHE_HOME="$work/cache"
mkdir -p "$HOME" "$XDG_CONFIG_HOME" "$XDG_DATA_HOME" "$XDG_CACHE_HOME"
unset DBUS_SESSION_BUS_ADDRESS
export LIBGL_ALWAYS_SOFTWARE=1
export TANDREL_App__Notifications__Service=Editor
export TANDREL_App__ImagePicker__UseDevelopmentPicker=true

dotnet "$APP" >"$work/app.log" 2>&1 &
app_pid=$!
window=""
for _ in $(seq 150); do
    window="$(xdotool search --name '^Tandrel$' 2>/dev/null | head -1 || true)"
    [ -n "$window" ] && break
    sleep 0.2
done
[ -n "$window" ] || { echo "the window did not open" >&2; cat "$work/app.log" >&2; exit 1; }
for _ in $(seq 300); do grep -q "embedded server at" "$work/app.log" && break; sleep 0.2; done
xdotool windowfocus --sync "$window" 2>/dev/null || true

# Cores used by the app over the measured seconds.
measure() {
    sleep "$settle"
    python3 - "$app_pid" "$seconds" <<'PY'
import os, sys, time
pid, seconds = sys.argv[1], float(sys.argv[2])
tick = os.sysconf("SC_CLK_TCK")
def cpu():
    fields = open(f"/proc/{pid}/stat").read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / tick
c0, t0 = cpu(), time.monotonic()
time.sleep(seconds)
c1, t1 = cpu(), time.monotonic()
print(f"{(c1 - c0) / (t1 - t0):.3f}")
PY
}

login=$(measure)
echo "login screen: $login cores"

key() { xdotool key --delay 120 "$@"; sleep 0.15; }
type_text() { xdotool type --delay 90 "$1"; sleep 0.2; }
tabs() { for _ in $(seq "$1"); do key Tab; done; }
email="idle.$(date +%s)@example.org"
password="fairway-and-green"
# Account creation from the login panel, then the golfer form (as tools/scripted-run/run.sh).
tabs 4; key Return; sleep 0.5
type_text "$email"; key Return
type_text "$password"; key Return
type_text "$password"; key Return
sleep 4
tabs 1; key Return; sleep 2
key shift+Tab; key Return; sleep 1
tabs 1; type_text "Kiri"
tabs 1; type_text "Ngata"
tabs 2; type_text "211234567"
tabs 2; key space
tabs 1; key Return; sleep 0.4; type_text "Oc"; key Return; sleep 0.4
tabs 1; key Return; sleep 0.4; type_text "New"; key Down; key Return; sleep 0.4
tabs 1; key Return; sleep 0.4; type_text "Auck"; key Return; sleep 0.4
tabs 1; key space
tabs 1; type_text "17"
tabs 1; sleep 1.5
type_text "Muriwai Links"
tabs 1; type_text "4521"
tabs 1; type_text "12.4"
tabs 1; key Return; sleep 0.8
key Next; key Return; sleep 0.6
tabs 1; key Return
sleep 4
# The welcome's Skip (right of the two buttons at its foot) opens the golfer area with the membership card.
eval "$(xdotool getwindowgeometry --shell "$window")"
xdotool mousemove --window "$window" $((WIDTH * 3 / 4)) $((HEIGHT - 41)) click 1
sleep 2
# The pointer off the window, as when the user looks elsewhere.
xdotool mousemove 1270 1010
[ -n "${SHOT:-}" ] && xwd -silent -id "$window" | convert xwd:- "$SHOT"
card=$(measure)
echo "membership card: $card cores"
