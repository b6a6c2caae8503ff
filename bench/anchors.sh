#!/usr/bin/env bash
# The host against a bare Raylib-cs window (bench/Cloudburst.BareWindow), each in a process of its
# own, run in turn (game, anchor, game, anchor, ...) so that the machine's drift falls on both:
#   menu   the main menu for 10 s against the bare window presenting a full-screen quad for 10 s:
#          resident memory (menu_resident_mib read from outside 8 s in, on the menu; resident_mib
#          as each program reports it at its close), main menu taking input against the bare window's first frame, first
#          frame against first frame, CPU share
#   heavy  a level-60 boss fight (--invulnerable) against the bare quad window: frame work p99
#   published  as menu, with the published program (the README's publish command) in place of
#          `dotnet run`'s build: give its path in PUBLISHED (default publish/linux-x64/cloudburst)
# Prints each figure's min / median / max and the ratio's, pair by pair.
# Usage: bench/anchors.sh [menu|heavy|published|all] [runs]   (Release builds; under Xvfb when no display)
set -euo pipefail
cd "$(dirname "$0")/.."
what=${1:-all}
runs=${2:-5}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
dotnet build -c Release src/Cloudburst.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/Cloudburst.BareWindow -v q -nologo >/dev/null
game="dotnet src/Cloudburst.Desktop/bin/Release/net10.0/cloudburst.dll"
bare="dotnet bench/Cloudburst.BareWindow/bin/Release/net10.0/bare-window.dll"
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
printf '60 press PressedButtonClassic\n' >"$out/heavy.script"

# Prints "NAME VALUE" lines for one run's output.
game_figures() {
  sed -n -e 's/^timing: main menu takes input at \([0-9.]*\) ms.*/menu_input_ms \1/p' \
         -e 's/^timing: first frame at \([0-9.]*\) ms.*/first_frame_ms \1/p' \
         -e 's/^timing: cpu \([0-9.]*\)% of one core.* resident \([0-9.]*\) MiB.*/cpu_percent \1\nresident_mib \2/p' \
         -e 's/^timing: play frame work p50 \([0-9.]*\) ms, p99 \([0-9.]*\) ms.*/frame_work_p50_ms \1\nframe_work_p99_ms \2/p' \
         -e 's/^outside resident \([0-9.]*\) MiB/menu_resident_mib \1/p' "$1"
}
bare_figures() {
  sed -n -e 's/^figure first_frame_ms \([0-9.]*\).*/first_frame_ms \1\nmenu_input_ms \1/p' \
         -e 's/^figure resident_mib \([0-9.]*\).*/resident_mib \1/p' \
         -e 's/^figure cpu_percent_of_a_core \([0-9.]*\).*/cpu_percent \1/p' \
         -e 's/^figure frame_work_p50_ms \([0-9.]*\).*/frame_work_p50_ms \1/p' \
         -e 's/^figure frame_work_p99_ms \([0-9.]*\).*/frame_work_p99_ms \1/p' \
         -e 's/^outside resident \([0-9.]*\) MiB/menu_resident_mib \1/p' "$1"
}

# sampled FILE CMD...: runs CMD with its output in FILE and, SAMPLE_AT seconds after its start
# (while the game sits on its main menu and the bare window presents), reads its resident memory
# from outside (VmRSS), appended to FILE as "outside resident N MiB". Both programs report their own
# figure only as they close, after the close's own work (the game saves its preferences, the
# report loads the process-information code), so this one is the menu's.
sampled() {
  local file=$1; shift
  "$@" >"$file" 2>&1 &
  local pid=$!
  sleep "${SAMPLE_AT:-8}"
  local kib
  kib=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status" 2>/dev/null || true)
  wait "$pid" || true
  [ -n "$kib" ] && awk -v k="$kib" 'BEGIN { printf "outside resident %.1f MiB\n", k / 1024 }' >>"$file"
  return 0
}

# compare NAME "GAME ARGS" "BARE ARGS" FIGURE...   (the game command is $game)
compare() {
  local name=$1 gargs=$2 bargs=$3; shift 3
  : >"$out/$name.g"; : >"$out/$name.b"
  # One warm-up pair, not counted.
  $game $gargs >/dev/null 2>&1 || true
  $bare $bargs >/dev/null 2>&1 || true
  for i in $(seq 1 "$runs"); do
    sampled "$out/run.txt" $game $gargs
    game_figures "$out/run.txt" | sed "s/^/$i /" >>"$out/$name.g"
    sampled "$out/run.txt" $bare $bargs
    bare_figures "$out/run.txt" | sed "s/^/$i /" >>"$out/$name.b"
  done
  echo "== $name: '$game $gargs' against bare-window '$bargs', $runs interleaved pairs"
  printf '%-20s %-26s %-26s %s\n' figure "game min/median/max" "anchor min/median/max" "ratio min/median/max"
  for f in "$@"; do
    awk -v f="$f" '
      FNR == 1 { file++ }
      $2 == f { if (file == 1) g[$1] = $3; else b[$1] = $3 }
      function mmm(a,   n, k, v, i, j, t) {
        n = 0; for (k in a) v[++n] = a[k]
        for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (v[j] < v[i]) { t = v[i]; v[i] = v[j]; v[j] = t }
        if (n == 0) return "-"
        return sprintf("%.2f / %.2f / %.2f", v[1], (n % 2 ? v[(n + 1) / 2] : (v[n / 2] + v[n / 2 + 1]) / 2), v[n])
      }
      END { for (k in g) if (k in b && b[k] > 0) r[k] = g[k] / b[k]
            printf "%-20s %-26s %-26s %s\n", f, mmm(g), mmm(b), mmm(r) }' "$out/$name.g" "$out/$name.b"
  done
}

if [ "$what" = menu ] || [ "$what" = all ]; then
  compare menu "--seed 1 --frames 600 --timing" "--quad --seconds 10" menu_resident_mib resident_mib menu_input_ms first_frame_ms cpu_percent
fi
if [ "$what" = heavy ] || [ "$what" = all ]; then
  compare heavy "--seed 1 --level 60 --invulnerable --script $out/heavy.script --frames 1500 --timing" "--quad --seconds 25" frame_work_p99_ms frame_work_p50_ms
fi
if [ "$what" = published ]; then
  game=${PUBLISHED:-publish/linux-x64/cloudburst}
  compare published "--seed 1 --frames 600 --timing" "--quad --seconds 10" menu_resident_mib resident_mib menu_input_ms first_frame_ms cpu_percent
fi
