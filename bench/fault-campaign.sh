#!/usr/bin/env bash
# The long fault campaign against the built game: >= 1,000 kills at random moments during slowed (large)
# writes, two copies racing for one profile, every damaged-file class in every data file's place, a full
# disk, read-only and unreadable files as a user other than root, slot versions whose checksum holds
# around no save string, lock files and leaderboards the player's copy cannot open, and the window build
# with the GL shader cache on a full disk (on a private Xvfb, where Xvfb is installed). Prints one table
# (trials, damaged files, progress lost, hangs, crashes). Not part of `dotnet test`; five to ten minutes
# on a 15-core machine.
#
#   bash bench/fault-campaign.sh [slot-kills] [prefs-kills] [game-kills] [races]
#
# The full disks need root (64 KiB tmpfs mounts); the permission cases need a user other than root:
# as root the script makes the system user "snowguard-campaign" if it is missing and runs those games as
# that user with runuser. Run as an ordinary user, the permissions count as they are and no mount is made.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

slot_kills="${1:-800}"
prefs_kills="${2:-200}"
game_kills="${3:-60}"
races="${4:-20}"

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
dotnet build -c Release -nologo -v q src/Snowguard/Snowguard.csproj
dotnet build -c Release -nologo -v q bench/Snowguard.FaultCampaign/Snowguard.FaultCampaign.csproj
game="$PWD/src/Snowguard/bin/Release/net10.0/Snowguard.dll"
campaign="$PWD/bench/Snowguard.FaultCampaign/bin/Release/net10.0/Snowguard.FaultCampaign.dll"

user=""
if [ "$(id -u)" -eq 0 ]; then
  user=snowguard-campaign
  id -u "$user" >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin "$user"
  if ! runuser -u "$user" -- test -r "$game"; then
    echo "campaign: user $user cannot read $game; the permission cases are not run" >&2
    user=""
  fi
else
  user="$(id -un)"
fi

dotnet "$campaign" "$game" "$slot_kills" "$prefs_kills" "$game_kills" "$races" ${user:+"$user"}
