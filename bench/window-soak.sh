#!/usr/bin/env bash
# Random play in an ordinary windowed game (replays kept and checked, preferences written, F12
# screenshots), driven from outside by xdotool under a small window manager, printing the game's
# resident memory every 30 s. Run it under a virtual display:
#   xvfb-run -a -s "-screen 0 1280x1024x24" bash bench/window-soak.sh SECONDS [PROGRAM] [OPTION...]
# PROGRAM defaults to the Release build of the desktop host (build it first); options after it
# are given to the game (--timing adds the managed heap and the CPU share at the close). Needs
# xdotool, twm and python3. The home folder is a fresh one under a temporary folder.
set -u
secs=${1:?seconds}; shift
exe=${1:-src/Cloudburst.Desktop/bin/Release/net10.0/cloudburst}; [ $# -gt 0 ] && shift
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
home=$work/home; mkdir -p "$home/Pictures"
printf 'TitleFont "fixed"\nRandomPlacement\n' >"$work/twmrc"
twm -f "$work/twmrc" >/dev/null 2>&1 & wm=$!
sleep 0.3
HOME=$home XDG_CONFIG_HOME= XDG_DATA_HOME= "$exe" --seed 21 "$@" >"$work/game.out" 2>"$work/game.err" & game=$!
w=$(timeout 20 xdotool search --sync --name '^Cloudburst' | head -n 1)
[ -n "$w" ] || { echo "the game's window did not appear"; cat "$work/game.err"; kill $game $wm; exit 1; }
resident() { awk '/VmRSS/{printf "%.1f", $2/1024}' /proc/$game/status 2>/dev/null; }
kept() { ls "$home/.local/share/cloudburst/replays" 2>/dev/null | wc -l; }
start=$(date +%s); next=0; RANDOM=7
while :; do
  now=$(( $(date +%s) - start ))
  [ $now -ge $secs ] && break
  kill -0 $game 2>/dev/null || { echo "the game ended at $now s"; break; }
  if [ $now -ge $next ]; then echo "$now s resident $(resident) MiB, $(kept) replays kept"; next=$(( next + 30 )); fi
  r=$(( RANDOM % 100 )); x=$(( RANDOM % 540 )); y=$(( RANDOM % 960 ))
  # Away from the main menu's QUIT; Escape and F11 are never pressed.
  if [ $x -gt 420 ] && [ $y -gt 680 ] && [ $y -lt 800 ]; then x=270; fi
  keys=(Up Down Left Right Return space p)
  if [ $r -lt 55 ]; then xdotool mousemove --window "$w" $x $y click 1
  elif [ $r -lt 75 ]; then xdotool mousemove --window "$w" $x $y mousedown 1 mousemove --window "$w" $(( (x + 60) % 540 )) $(( (y + 40) % 960 )) mouseup 1
  elif [ $r -lt 85 ]; then xdotool key --window "$w" "${keys[$(( RANDOM % ${#keys[@]} ))]}"
  elif [ $r -lt 86 ]; then xdotool key --window "$w" F12
  else sleep 0.3; fi
  sleep 0.05
done
echo "end $(( $(date +%s) - start )) s resident $(resident) MiB, $(kept) replays kept, $(find "$home/Pictures" -name '*.png' | wc -l) screenshots"
# The close request a window manager sends (WM_DELETE_WINDOW).
python3 - "$w" <<'PY'
import ctypes, sys
x = ctypes.cdll.LoadLibrary("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p; x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XInternAtom.restype = ctypes.c_ulong; x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
x.XFlush.argtypes = [ctypes.c_void_p]; x.XCloseDisplay.argtypes = [ctypes.c_void_p]
class ClientMessage(ctypes.Structure):
    _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                ("format", ctypes.c_int), ("data", ctypes.c_long * 5), ("pad", ctypes.c_long * 12)]
d = x.XOpenDisplay(None)
ev = ClientMessage(type=33, window=int(sys.argv[1]), message_type=x.XInternAtom(d, b"WM_PROTOCOLS", 0), format=32)
ev.data[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
x.XSendEvent(d, int(sys.argv[1]), 0, 0, ctypes.byref(ev)); x.XFlush(d); x.XCloseDisplay(d)
PY
for _ in $(seq 150); do kill -0 $game 2>/dev/null || break; sleep 0.02; done
kill -0 $game 2>/dev/null && { echo "still running 3 s after the close request"; kill $game; }
wait $game; rc=$?
grep '^timing: cpu' "$work/game.err"
grep -v '^timing: ' "$work/game.err" | head -n 20
echo "exit $rc"
kill $wm 2>/dev/null
