#!/bin/sh
# Throughput of the moon-block divination against the root page, one after the other on the same
# running service, and the divination's latency distribution. Needs wrk, curl and bc.
# Start the service first (Release):
#   dotnet run -c Release --project src/DivinationService -- --urls http://127.0.0.1:48881 --data /tmp/wrkdata > /tmp/svc.log
B=${1:-http://127.0.0.1:48881}
TK=$(curl -s "$B/api/login.php?acc=temple001&pass=1688&long=121.5641&lat=25.03349" | sed 's/.*"tk":"\([^"]*\)".*/\1/')
P="$B/api/divinatePoe.php?tk=$TK&poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980"
wrk -t4 -c64 -d3s "$B/" >/dev/null; wrk -t4 -c64 -d3s "$P" >/dev/null   # warm-up
ROOT=$(wrk -t4 -c64 -d10s --latency "$B/" | tee /dev/stderr | awk '/Requests\/sec/ {print $2}')
POE=$(wrk -t4 -c64 -d10s --latency "$P" | tee /dev/stderr | awk '/Requests\/sec/ {print $2}')
echo "root $ROOT req/s, divinatePoe $POE req/s, ratio $(echo "scale=3; $POE / $ROOT" | bc)"
