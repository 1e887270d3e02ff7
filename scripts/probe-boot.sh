#!/usr/bin/env bash
# The boot probe: does a hostile service keep the kiosk's boot from its failure dialog, or swell its memory?
# Boots the kiosk (window, real time, on Xvfb) on a fresh data folder against scripts/hostile-answer.py on
# 127.0.0.1:PORT, whose login answer is a gigabyte with its length announced (big), a gigabyte without one
# (bigchunked) or one byte a second (drip); prints the time until the failure dialog (no more than LIMIT_S,
# default 400 s), the kiosk's peak resident memory and the log's boot and HTTP lines. Build first
# (dotnet build Kiosk.slnx -c Release); needs python3, bc and xvfb-run. From the repository's folder:
#   bash scripts/probe-boot.sh big|bigchunked|drip PORT src/Kiosk/bin/Release/net10.0/kiosk.dll [LIMIT_S]
mode=$1; port=$2; kiosk=$3; limit=${4:-400}
data=$(mktemp -d /tmp/fig-boot-XXXX)
python3 "$(dirname "$0")/hostile-answer.py" $port $mode & srv=$!
sleep 0.5
start=$(date +%s.%N)
KIOSK_AUDIO=none xvfb-run -a -s "-screen 0 1920x1080x24" dotnet $kiosk --data $data --service http://127.0.0.1:$port/ >/dev/null 2>&1 &
runner=$!
pid=""; result="no failure dialog within ${limit} s"
while true; do
  now=$(date +%s.%N); el=$(echo "$now - $start" | bc)
  [ -z "$pid" ] && pid=$(pgrep -f "^dotnet .*kiosk.dll --data $data" | head -1)
  if grep -q "boot: API Error!\|boot: Login Failed" $data/logs/kiosk.log 2>/dev/null; then
    result="failure dialog after $(printf %.1f $el) s"; break
  fi
  if (( $(echo "$el > $limit" | bc) )); then break; fi
  sleep 0.2
done
hwm=$(grep VmHWM /proc/$pid/status 2>/dev/null | awk '{print $2/1024 " MB"}')
echo "$mode: $result; peak resident memory $hwm"
grep -E "HttpAccess failed|Deadline|Timeout|boot:" $data/logs/kiosk.log | cut -c1-220 | head -8
kill $pid 2>/dev/null; sleep 1; kill $srv 2>/dev/null; wait $runner 2>/dev/null
rm -rf $data
