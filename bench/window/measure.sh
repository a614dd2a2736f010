#!/usr/bin/env bash
# The application in a real window on a private Xvfb display against its own DevServer, measured from
# outside: start-up to the first frame (the window mapped and drawn) and to the entry form on screen, then
# the idle processor use at the entry form and logged in (registered through the window with xdotool), beside
# the same in a headless run, and the time from a click's arrival to the end of presenting the frame that shows
# it (the window's own log, SELVIO_TRACE_PRESS=1), at the logged-in idle rate (8 frames a second: the device provides its own idle session's view).
#   bash bench/window/measure.sh [seconds] [desktop-dll]
# SELVIO_BENCH_SETTLE=N waits N more seconds before each idle figure: the JIT's tiering still runs for about half
# a minute after the start and after the login, and counts in the process's time.
# Prints one line per figure. The machine's load average is printed too: the figures depend on it.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
seconds=${1:-20}
settle=${SELVIO_BENCH_SETTLE:-0}
app_dll=${2:-$root/src/Selvio.Desktop/bin/Release/net10.0/Selvio.Desktop.dll}
source "$root/bench/window/common.sh"
cp -r "$work/client" "$work/headless"

cpu_of() { # pid -> utime+stime in clock ticks
  awk '{print $14 + $15}' "/proc/$1/stat"
}
idle_cpu() { # pid label
  local before after ticks
  before=$(cpu_of "$1"); sleep "$seconds"; after=$(cpu_of "$1")
  ticks=$(getconf CLK_TCK)
  python3 -c "print('$2: %.2f %% of one core over $seconds s' % (100.0 * ($after - $before) / $ticks / $seconds))"
}

start=$(date +%s.%N)
DISPLAY=$display SELVIO_TRACE_PRESS=1 dotnet "$app_dll" --data "$work/client" > "$work/app.log" 2>&1 &
app=$!
pids+=($app)
window=""
while [ -z "$window" ]; do window=$(DISPLAY=$display xdotool search --onlyvisible --name Selvio 2>/dev/null | head -n 1 || true); done
mapped=$(date +%s.%N)
# The first frame: anything drawn that is not the black of an empty window.
while [ "$(pixel "$window" 100 100)" = "0 0 0" ]; do :; done
first=$(date +%s.%N)
# The entry form: the registration keypad's card (about 32, 37, 49) in the middle.
until near "$(pixel "$window" 640 200)" 32 37 49; do sleep 0.02; done
form=$(date +%s.%N)
python3 -c "print('window: mapped %.2f s, first frame %.2f s, entry form %.2f s after start' % ($mapped - $start, $first - $start, $form - $start))"
sleep $((5 + settle))
idle_cpu "$app" "window, entry form"

# Registration as a new user does it: the number, the texted code (the DevServer logs it), the name.
X() { DISPLAY=$display xdotool "$@"; }
phone=+4915170000099
X mousemove --window "$window" 700 258 click 1
X type --delay 30 "$phone"; X key Return
code=""
while [ -z "$code" ]; do code=$(sed -n "s/.*SMS code for $phone: *\([0-9]*\).*/\1/p" "$work/server.log" | tail -n 1); sleep 0.2; done
sleep 5
X type --delay 30 "$code"; X key Return
sleep 4
X type --delay 30 Ada; X key Tab; X type --delay 30 Bench
X mousemove --window "$window" 640 520 click 1
until DISPLAY=$display xdotool search --name "Ada Bench - Selvio" > /dev/null 2>&1; do sleep 0.2; done
sleep $((8 + settle))
idle_cpu "$app" "window, logged in"
# Clicks on "Call with phone number" (its keypad opens; Escape closes it again), each after the loop has
# fallen back to its idle rate of 8 frames a second.
for _ in 1 2 3 4 5; do
  X mousemove --window "$window" 900 700
  sleep 5
  X mousemove --window "$window" 236 448 click 1
  sleep 2
  X key Escape
done
sleep 1
grep -o 'press to screen [0-9.]* ms' "$work/app.log" | awk '{ v[NR] = $4; s += $4 } END { if (NR) { printf "press to screen at the idle rate: %d clicks, mean %.1f ms, each:", NR, s / NR; for (i = 1; i <= NR; i++) printf " %s", v[i]; print "" } }'
kill -TERM "$app"; wait "$app" 2>/dev/null || true

dotnet "$app_dll" --headless --data "$work/headless" > "$work/headless.log" 2>&1 &
app=$!
pids+=($app)
sleep $((10 + settle))
idle_cpu "$app" "headless, entry form"
kill -TERM "$app"; wait "$app" 2>/dev/null || true
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
