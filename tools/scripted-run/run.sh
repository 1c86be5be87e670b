#!/usr/bin/env bash
# A new user's first run, scripted against the real window under Xvfb:
# start the app on its embedded server with empty XDG folders, create an account, register as a golfer with a
# picture, reach the welcome, then restart the app and come back straight into the golfer area (stored login).
#
# Needs: xvfb xauth libgl1 libgl1-mesa-dri xdotool x11-apps (xwd) imagemagick (convert).
# Usage: tools/scripted-run/run.sh [screenshot folder]   (default: docs/screenshots/scripted-run)
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
shots="${1:-$root/docs/screenshots/scripted-run}"
mkdir -p "$shots"
work="$(mktemp -d /tmp/tandrel-scripted-run.XXXXXX)"
display=":$((90 + RANDOM % 100))"
app_pid=""
xvfb_pid=""

cleanup() {
    [ -n "$app_pid" ] && kill "$app_pid" 2>/dev/null || true
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
    wait 2>/dev/null || true
}
# A failed run keeps its folder (the app's log, database and stored login) to look into.
trap 'cleanup; log "failed; the log of the app: $work/app.log"' EXIT

log() { echo "[scripted-run] $*"; }

dotnet build "$root/src/Tandrel.Desktop" -c Release -v quiet -nologo >/dev/null
exe="$root/src/Tandrel.Desktop/bin/Release/net10.0/Tandrel.Desktop.dll"

Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
export DISPLAY="$display"
for _ in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done

# A fresh "computer": nothing configured, nothing stored.
export HOME="$work/home"
export XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data" XDG_CACHE_HOME="$work/cache"
mkdir -p "$HOME" "$XDG_CONFIG_HOME" "$XDG_DATA_HOME" "$XDG_CACHE_HOME"
# No keyring on this display: the stored login goes to the encrypted file.
unset DBUS_SESSION_BUS_ADDRESS
export TANDREL_App__ImagePicker__UseDevelopmentPicker=true
# The demo world's posts would slide the notification banner over the screens (no notification service on this
# display): notifications go to the message-box stand-in, which shows nothing for a new post.
export TANDREL_App__Notifications__Service=Editor

start_app() {
    local seen
    seen=$({ wc -l <"$work/app.log"; } 2>/dev/null || echo 0)
    dotnet "$exe" >>"$work/app.log" 2>&1 &
    app_pid=$!
    window=""
    for _ in $(seq 100); do
        window="$(xdotool search --name '^Tandrel$' 2>/dev/null | head -1 || true)"
        [ -n "$window" ] && break
        sleep 0.2
    done
    [ -n "$window" ] || { log "the window did not open"; cat "$work/app.log"; exit 1; }
    # The first frame comes once the embedded server is up (a first start creates and seeds the database).
    for _ in $(seq 150); do
        tail -n +"$((seen + 1))" "$work/app.log" | grep -q "embedded server at" && break
        sleep 0.2
    done
    xdotool windowfocus --sync "$window" 2>/dev/null || true
    log "window $window"
}

stop_app() {
    kill "$app_pid"
    wait "$app_pid" || true
    app_pid=""
}

shot() {
    sleep "${2:-0.6}"
    xwd -silent -id "$window" | convert xwd:- "$shots/$1.png"
    log "screenshot $1.png"
}

key() { xdotool key --delay 120 "$@"; sleep 0.15; }
type_text() { xdotool type --delay 90 "$1"; sleep 0.2; }
tabs() { for _ in $(seq "$1"); do key Tab; done; }
# A click at a point of the window given from its size (the layout is anchored to its edges).
click_at() {
    xdotool mousemove --window "$window" "$1" "$2" click 1
    sleep 0.3
}
window_size() { eval "$(xdotool getwindowgeometry --shell "$window")"; }
tab_bar_height=62

email="kiri.$(date +%s)@example.org"
password="fairway-and-green"

log "first run"
start_app
sleep 3
shot 01-login

# The login panel opens in its e-mail field; then password, "Forgot password?", Log In, the link to account
# creation. The account panel opens in its e-mail field too.
tabs 4
key Return
sleep 0.5
type_text "$email"
key Return
type_text "$password"
key Return
type_text "$password"
shot 02-create-account 0.3
key Return
sleep 4
shot 03-choose-profile

# The choice: I'm a golfer.
tabs 1
key Return
sleep 2
# The golfer form: Back, the picture, names, phone prefix and number, gender, region, club; it opens in the
# first name, so the picture is one step back.
key shift+Tab
key Return
sleep 1
tabs 1; type_text "Kiri"
tabs 1; type_text "Ngata"
tabs 2; type_text "211234567"
tabs 2; key space
shot 04-golfer-form-top
tabs 1; key Return; sleep 0.4; type_text "Oc"; key Return; sleep 0.4
tabs 1; key Return; sleep 0.4; type_text "New"; key Down; key Return; sleep 0.4
tabs 1; key Return; sleep 0.4; type_text "Auck"; key Return; sleep 0.4
shot 05-golfer-form-region
tabs 1; key space
tabs 1; type_text "17"
# leaving the club number looks the club up; no club has 17, so the name field opens for typing and the focus
# that Tab took past it comes back to it
tabs 1
sleep 1.5
shot 06-no-club-found 0.2
type_text "Muriwai Links"
tabs 1; type_text "4521"
tabs 1; type_text "12.4"
tabs 1; key Return; sleep 0.8
shot 07-expiry-dialog 0.2
key Next; key Return
sleep 0.6
shot 08-golfer-form-filled
tabs 1; key Return
sleep 4
shot 09-welcome

# The welcome is shown once per user and computer: Settings and Skip sit side by side at its foot; Skip (the
# right one) goes into the golfer area, where the membership card slides in.
window_size
click_at $((WIDTH * 3 / 4)) $((HEIGHT - 41))
sleep 2
shot 10-golfer-area-membership-card
stop_app

log "second run: the stored login opens the golfer area"
start_app
sleep 6
shot 11-restart-golfer-area
# Swipe the card away to the left (the mouse acts as a finger).
window_size
xdotool mousemove --window "$window" $((WIDTH - 40)) $((HEIGHT / 2)) mousedown 1
for x in $(seq $((WIDTH - 60)) -30 40); do xdotool mousemove --window "$window" "$x" $((HEIGHT / 2)); sleep 0.02; done
xdotool mouseup 1
sleep 1.5
shot 12-golfer-area 0.2
# The Account tab is the last of the seven tabs that share the bar at the window's foot; a click focuses it, and
# Tab from the last control wraps to the first one of the open screen, its "Edit Profile" row: the profile as saved.
tabs_count=7
click_at $((WIDTH - WIDTH / (2 * tabs_count))) $((HEIGHT - tab_bar_height / 2))
sleep 1
shot 13-account-tab 0.2
key Tab; key Return
# The form looks the saved club number up as it opens (17 is no known club): its message goes after the message
# box's display time (3 s) and fade.
sleep 2
shot 14-edit-profile 4.5
stop_app

trap - EXIT
cleanup
# The throw-away home (database, stored login, log) is not needed after a run that went through.
rm -rf "$work"
log "done; screenshots in $shots"
