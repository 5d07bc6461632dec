#!/usr/bin/env bash
# Makes the sample media:
#   content/splashvp8B.webm        the app's splash (VP8 + Vorbis, portrait), from ffmpeg's
#                                  generated sources and a font
#   content/videos/point1.mp4 .. 5.mp4   the five POI videos (equirectangular 2:1, H.264 + AAC):
#                                  each POI's surroundings rendered from the site's own data by
#                                  tools/Quorvane.ContentTools (built here with dotnet), encoded
#                                  by ffmpeg, with an ambient sound of ffmpeg's
# and, with --bench, the 4K clip bench/media/clip3840.mp4 for the decode-throughput measurements
# (never committed; bench/media/ is ignored by git).
#
# Usage: scripts/make-media.sh [--bench] [--bench-only] [--out DIR] [--threads N]
#   --out DIR     write under DIR instead of the repository (DIR/content/..., DIR/bench/...)
#   --threads N   cores the renderer uses (default: all but one, at most 8); the encoders'
#                 thread counts are fixed, as their output depends on them
#
# The results are reproducible: the renderer computes every pixel the same way whatever the
# threads, the encoders have fixed settings and thread counts, muxing is bit-exact and there
# are no time stamps or encoder strings in the files, so running it again with the same ffmpeg
# and .NET gives the same bytes. The heading layout of the POI videos is described in
# docs/media.md.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root"
bench=0
main=1
threads=$(( $(nproc 2>/dev/null || echo 2) - 1 ))
[ "$threads" -gt 8 ] && threads=8
[ "$threads" -lt 1 ] && threads=1
while [ $# -gt 0 ]; do
  case "$1" in
    --bench) bench=1 ;;
    --bench-only) bench=1; main=0 ;;
    --out) shift; out="$(mkdir -p "$1" && cd "$1" && pwd)" ;;
    --threads) shift; [[ "${1:-}" =~ ^[1-9][0-9]*$ ]] || { echo "make-media: --threads takes a number of cores, not '${1:-}'" >&2; exit 2; }; threads="$1" ;;
    -h|--help) sed -n '2,23p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "make-media: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
  shift
done

for tool in ffmpeg ffprobe; do
  command -v "$tool" >/dev/null 2>&1 || { echo "make-media: $tool is missing (run scripts/setup.sh)" >&2; exit 1; }
done

# Fonts: the project's own, if it ships one, else DejaVu Sans from the system.
pick_font() {
  local name
  for name in "$@"; do
    if [ -f "$root/content/fonts/$name" ]; then echo "$root/content/fonts/$name"; return; fi
    if [ -f "/usr/share/fonts/truetype/dejavu/$name" ]; then echo "/usr/share/fonts/truetype/dejavu/$name"; return; fi
  done
  echo "make-media: no font found (looked for $* in content/fonts and /usr/share/fonts/truetype/dejavu; install fonts-dejavu-core)" >&2
  exit 1
}
font="$(pick_font DejaVuSans.ttf)"
font_bold="$(pick_font DejaVuSans-Bold.ttf DejaVuSans.ttf)"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Everything that would make two runs differ is switched off here.
common=(-hide_banner -loglevel error -nostdin -y)
exact=(-fflags +bitexact -flags:v +bitexact -flags:a +bitexact -map_metadata -1 -map_chapters -1)
# Pictures are converted to YUV with the BT.709 matrix in limited range, and tagged so.
colour=(-colorspace bt709 -color_primaries bt709 -color_trc bt709 -color_range tv)

# Text for drawtext goes through files, so titles need no filter escaping.
textfile() { printf '%s' "$2" >"$work/$1.txt"; echo "$work/$1.txt"; }

# ---------------------------------------------------------------------------------------------
# Splash: 720x1560 (the phone screen's 6:13 shape at two thirds size), 30 fps, 3.6 s.
# A dusk gradient (deep teal at the top to violet at the bottom), the title fading and rising in,
# a thin rule and a small caption following, everything fading out at the end; a soft major chord.
make_splash() {
  local w=720 h=1560 dur=3.6 dest="$out/content/splashvp8B.webm"
  mkdir -p "$(dirname "$dest")"
  ffmpeg "${common[@]}" -f lavfi -i "color=c=black:s=${w}x${h}:d=1,format=rgb24" -frames:v 1 \
    -vf "geq=r='14+(78-14)*Y/H':g='70+(40-70)*Y/H':b='84+(120-84)*Y/H'" "$work/splash-bg.png"

  local title caption
  title="$(textfile splash-title 'Quorvane Art Walk')"
  caption="$(textfile splash-caption 'sculpture · light · water')"
  # Ease-out rise: the title starts 60 px low and settles between 0.3 s and 1.5 s.
  local rise="if(lt(t,0.3),60,if(lt(t,1.5),60*pow(1-(t-0.3)/1.2,3),0))"
  local fade_in_title="if(lt(t,0.3),0,if(lt(t,1.3),(t-0.3)/1.0,1))"
  local fade_in_caption="if(lt(t,1.1),0,if(lt(t,1.9),(t-1.1)/0.8,1))"
  local fade_out="if(gt(t,3.0),max(0,(3.6-t)/0.6),1)"
  ffmpeg "${common[@]}" \
    -loop 1 -framerate 30 -t "$dur" -i "$work/splash-bg.png" \
    -f lavfi -t "$dur" -i "aevalsrc='(0.16*sin(2*PI*261.63*t)+0.12*sin(2*PI*329.63*t)+0.10*sin(2*PI*392.00*t)+0.05*sin(2*PI*523.25*t))*(1-exp(-6*t))*exp(-0.9*t)|(0.12*sin(2*PI*261.63*t)+0.14*sin(2*PI*329.63*t)+0.10*sin(2*PI*392.00*t+0.7)+0.04*sin(2*PI*659.25*t))*(1-exp(-6*t))*exp(-0.9*t)':s=48000:c=stereo" \
    -filter_complex "[0:v]
      drawtext=fontfile='$font_bold':textfile='$title':fontsize=56:fontcolor=0xF4EEDC:x=(w-text_w)/2:y='h*0.44-text_h/2+$rise':alpha='$fade_in_title*$fade_out',
      drawtext=fontfile='$font':text='―――――':fontsize=40:fontcolor=0xE8B86A:x=(w-text_w)/2:y=h*0.44+70:alpha='$fade_in_caption*$fade_out',
      drawtext=fontfile='$font':textfile='$caption':fontsize=34:fontcolor=0xD8D2E8:x=(w-text_w)/2:y=h*0.44+130:alpha='$fade_in_caption*$fade_out',
      scale=out_color_matrix=bt709:out_range=tv,format=yuv420p[v];
      [1:a]afade=t=out:st=3.0:d=0.6[a]" \
    -map '[v]' -map '[a]' -r 30 \
    -c:v libvpx -b:v 900k -crf 8 -qmin 2 -qmax 40 -deadline good -cpu-used 1 -threads 1 -g 30 -auto-alt-ref 0 \
    -c:a libvorbis -q:a 3 \
    "${colour[@]}" "${exact[@]}" "$dest"
  echo "made $dest"
}

# ---------------------------------------------------------------------------------------------
# POI videos: equirectangular, 2:1. The centre column is the video's forward direction, heading
# 0 relative to the video, marked "N"; headings grow clockwise (to the right): 90 "E" at 3/4 of
# the width, 180 "S" split over both edges, 270 "W" at 1/4. The horizon is the middle row.
# A tick every 30 degrees with its number, the POI's title above the forward direction (and a
# smaller copy behind), the playback time under every compass mark and a dot that circles the
# horizon once per video show that playback advances wherever one looks.

# heading (degrees, relative to the video's forward direction) -> x of that column
heading_x() { awk -v h="$1" -v w="$2" 'BEGIN { x = (h / 360 + 0.5) * w; while (x >= w) x -= w; printf "%d", x + 0.5 }'; }

# make_equirect DEST WIDTH HEIGHT SECONDS TITLE SKY_TOP SKY_HORIZON GROUND_HORIZON GROUND_BOTTOM ROOT_HZ BENCH
# colours are "r,g,b"; BENCH=1 adds film grain and a high bitrate, so the clip costs what real
# camera footage costs to decode.
make_equirect() {
  local dest="$1" w="$2" h="$3" dur="$4" title="$5" st="$6" sh="$7" gh="$8" gb="$9" hz="${10}" heavy="${11}"
  local tag
  tag="$(basename "$dest" .mp4)"
  mkdir -p "$(dirname "$dest")"

  # The background is drawn once (geq is slow) and looped.
  local sr sg sb hr hg hb gr gg gbl br bg bb
  IFS=, read -r sr sg sb <<<"$st"; IFS=, read -r hr hg hb <<<"$sh"
  IFS=, read -r gr gg gbl <<<"$gh"; IFS=, read -r br bg bb <<<"$gb"
  local half="(H/2)"
  ffmpeg "${common[@]}" -f lavfi -i "color=c=black:s=${w}x${h}:d=1,format=rgb24" -frames:v 1 \
    -vf "geq=r='if(lt(Y,$half),$sr+($hr-$sr)*pow(Y/$half,1.6),$gr+($br-$gr)*(Y-$half)/$half)':g='if(lt(Y,$half),$sg+($hg-$sg)*pow(Y/$half,1.6),$gg+($bg-$gg)*(Y-$half)/$half)':b='if(lt(Y,$half),$sb+($hb-$sb)*pow(Y/$half,1.6),$gbl+($bb-$gbl)*(Y-$half)/$half)'" \
    "$work/$tag-bg.png"

  # Sizes are given for 1024 rows and scaled with the frame.
  local scale
  scale="$(awk -v h="$h" 'BEGIN { printf "%.3f", h / 1024 }')"
  local f=""
  local horizon=$((h / 2))
  # Horizon line.
  f+="drawbox=x=0:y=$((horizon - 1)):w=$w:h=2:color=0xFFFFFF@0.55:t=fill,"
  # Ticks and their numbers every 30 degrees; the four compass marks get long ticks.
  local hd x tickh tw label size ybox
  for hd in 0 30 60 90 120 150 180 210 240 270 300 330; do
    x="$(heading_x "$hd" "$w")"
    if [ $((hd % 90)) -eq 0 ]; then tickh="$(awk -v s="$scale" 'BEGIN { printf "%d", 60 * s }')"; tw=6; else tickh="$(awk -v s="$scale" 'BEGIN { printf "%d", 28 * s }')"; tw=4; fi
    ybox=$((horizon - tickh / 2))
    if [ "$x" -eq 0 ]; then
      # On the seam: half a tick at each edge.
      f+="drawbox=x=0:y=$ybox:w=$((tw / 2)):h=$tickh:color=white@0.9:t=fill,"
      f+="drawbox=x=$((w - tw / 2)):y=$ybox:w=$((tw / 2)):h=$tickh:color=white@0.9:t=fill,"
    else
      f+="drawbox=x=$((x - tw / 2)):y=$ybox:w=$tw:h=$tickh:color=white@0.9:t=fill,"
    fi
    if [ $((hd % 90)) -ne 0 ]; then
      size="$(awk -v s="$scale" 'BEGIN { printf "%d", 26 * s }')"
      f+="drawtext=fontfile='$font':text='$hd':fontsize=$size:fontcolor=white@0.85:x=$x-text_w/2:y=$((horizon + tickh)),"
    fi
  done
  # Compass marks above the horizon, each with the running playback time below the horizon.
  local big time_size
  big="$(awk -v s="$scale" 'BEGIN { printf "%d", 96 * s }')"
  time_size="$(awk -v s="$scale" 'BEGIN { printf "%d", 30 * s }')"
  local ymark=$((horizon - big - big / 3)) ytime=$((horizon + big / 2 + 10))
  for label in N:0 E:90 S:180 W:270; do
    hd="${label#*:}"; label="${label%%:*}"
    x="$(heading_x "$hd" "$w")"
    if [ "$x" -eq 0 ]; then
      # "S" sits on the seam: drawn twice, each half visible at one edge.
      f+="drawtext=fontfile='$font_bold':text='$label':fontsize=$big:fontcolor=0xFFF3C4:borderw=3:bordercolor=black@0.5:x=-text_w/2:y=$ymark,"
      f+="drawtext=fontfile='$font_bold':text='$label':fontsize=$big:fontcolor=0xFFF3C4:borderw=3:bordercolor=black@0.5:x=w-text_w/2:y=$ymark,"
      f+="drawtext=fontfile='$font':text='%{pts\\:hms}':fontsize=$time_size:fontcolor=white:x=-text_w/2:y=$ytime,"
      f+="drawtext=fontfile='$font':text='%{pts\\:hms}':fontsize=$time_size:fontcolor=white:x=w-text_w/2:y=$ytime,"
    else
      f+="drawtext=fontfile='$font_bold':text='$label':fontsize=$big:fontcolor=0xFFF3C4:borderw=3:bordercolor=black@0.5:x=$x-text_w/2:y=$ymark,"
      f+="drawtext=fontfile='$font':text='%{pts\\:hms}':fontsize=$time_size:fontcolor=white:x=$x-text_w/2:y=$ytime,"
    fi
  done
  # The artwork's mark: a magenta post across the horizon at the centre column (u = 0.5), where
  # the POI's artwork stands when the visitor faces the look-at point. It is drawn over the
  # forward tick, so the very centre of the picture is magenta.
  local mark_w mark_h cx
  mark_w="$(awk -v s="$scale" 'BEGIN { printf "%d", 16 * s }')"
  mark_h="$(awk -v s="$scale" 'BEGIN { printf "%d", 64 * s }')"
  cx=$((w / 2))
  f+="drawbox=x=$((cx - mark_w / 2 - 2)):y=$((horizon - mark_h / 2 - 2)):w=$((mark_w + 4)):h=$((mark_h + 4)):color=0x2A0A1C@0.9:t=fill,"
  f+="drawbox=x=$((cx - mark_w / 2)):y=$((horizon - mark_h / 2)):w=$mark_w:h=$mark_h:color=0xE0308C:t=fill,"
  # The POI's title, about 30 degrees above the forward direction, and a smaller copy behind.
  local titlef title_size small_size
  titlef="$(textfile "$tag-title" "$title")"
  title_size="$(awk -v s="$scale" 'BEGIN { printf "%d", 64 * s }')"
  small_size="$(awk -v s="$scale" 'BEGIN { printf "%d", 40 * s }')"
  f+="drawtext=fontfile='$font_bold':textfile='$titlef':fontsize=$title_size:fontcolor=white:borderw=3:bordercolor=black@0.45:x=(w-text_w)/2:y=$((h / 3 - title_size)),"
  f+="drawtext=fontfile='$font':textfile='$titlef':fontsize=$small_size:fontcolor=white@0.8:x=w-text_w-$((w / 40)):y=$((h / 3 - small_size)),"
  f+="drawtext=fontfile='$font':textfile='$titlef':fontsize=$small_size:fontcolor=white@0.8:x=$((w / 40)):y=$((h / 3 - small_size)),"
  # A dot that travels once round the horizon (west to east through north) during the video.
  local dot_size
  dot_size="$(awk -v s="$scale" 'BEGIN { printf "%d", 44 * s }')"
  f+="drawtext=fontfile='$font':text='●':fontsize=$dot_size:fontcolor=0xFF8A3D:x='mod(w/4+t/$dur*w,w)-text_w/2':y=$((horizon - big / 2 - dot_size)),"
  if [ "$heavy" = 1 ]; then
    f+="noise=alls=14:allf=t+u,"
  fi
  f+="scale=out_color_matrix=bt709:out_range=tv,format=yuv420p"

  # A soft ambient tone: the POI's root with its fifth and octave, slowly breathing, quiet.
  local amb="0.07*sin(2*PI*$hz*t)*(0.75+0.25*sin(2*PI*0.13*t))+0.045*sin(2*PI*$hz*1.5*t)*(0.7+0.3*sin(2*PI*0.07*t+1))+0.03*sin(2*PI*$hz*2*t)*(0.6+0.4*sin(2*PI*0.05*t+2))"
  local amb_r="0.06*sin(2*PI*$hz*t+0.4)*(0.75+0.25*sin(2*PI*0.11*t))+0.05*sin(2*PI*$hz*1.5*t+0.9)*(0.7+0.3*sin(2*PI*0.09*t))+0.03*sin(2*PI*$hz*2*t+1.3)*(0.6+0.4*sin(2*PI*0.06*t))"

  local vcodec=(-c:v libx264 -preset slow -tune stillimage -crf 30 -maxrate 600k -bufsize 1200k -g 60 -keyint_min 60 -sc_threshold 0 -threads 4 -x264-params "rc-lookahead=20")
  if [ "$heavy" = 1 ]; then
    vcodec=(-c:v libx264 -preset fast -b:v 16M -maxrate 20M -bufsize 32M -g 60 -keyint_min 60 -sc_threshold 0 -threads 8)
  fi
  ffmpeg "${common[@]}" \
    -loop 1 -framerate 30 -t "$dur" -i "$work/$tag-bg.png" \
    -f lavfi -t "$dur" -i "aevalsrc='($amb)*min(1,t/1.5)*min(1,($dur-t)/1.5)|($amb_r)*min(1,t/1.5)*min(1,($dur-t)/1.5)':s=48000:c=stereo" \
    -filter_complex "[0:v]$f[v]" -map '[v]' -map 1:a -r 30 \
    "${vcodec[@]}" -pix_fmt yuv420p -profile:v high \
    -c:a aac -b:a 64k -ar 48000 \
    -movflags +faststart "${colour[@]}" "${exact[@]}" "$dest"
  echo "made $dest"
}

# ---------------------------------------------------------------------------------------------
# POI videos: each POI's surroundings rendered (see docs/media.md): the ground, paths, water,
# buildings and trees of the map's data round the POI, the POI's artwork straight ahead with the
# magenta post at its foot, the sky and sun of the POI's hour, and what moves (clouds, water,
# leaves, people walking by, the reeds, the lanterns). The renderer writes raw RGB frames; ffmpeg
# converts them to BT.709 limited-range YUV and encodes them with the POI's ambient sound.
tools_dll="$root/tools/Quorvane.ContentTools/bin/Release/net10.0/Quorvane.ContentTools.dll"
build_tools() {
  command -v dotnet >/dev/null 2>&1 || { echo "make-media: the POI videos are rendered by a .NET tool; install the .NET 10 SDK (see scripts/setup.sh)" >&2; exit 1; }
  dotnet build "$root/tools/Quorvane.ContentTools" -c Release -nologo -v q >/dev/null || { echo "make-media: building tools/Quorvane.ContentTools failed" >&2; exit 1; }
}

# make_poi_video DEST FILE ROOT_HZ WATER: the POI whose video is FILE in content/site/pois.json.
# The encoder's quality is fixed (constant rate factor) without a rate cap: x264's rate cap
# with several threads makes different bytes from one run to the next; the videos' sizes (each
# well under 1 MB) are held by a test instead.
# WATER (0..1) is how much of the sound is running water rather than air in the leaves.
make_poi_video() {
  local dest="$1" file="$2" hz="$3" water="$4" dur=20 w=2048 h=1024
  mkdir -p "$(dirname "$dest")"
  # A quiet tone (the POI's root with its fifth and octave, slowly breathing) over a soft bed
  # of filtered noise: water for the river's POIs, air in the leaves for the others.
  local amb="0.045*sin(2*PI*$hz*t)*(0.75+0.25*sin(2*PI*0.13*t))+0.03*sin(2*PI*$hz*1.5*t)*(0.7+0.3*sin(2*PI*0.07*t+1))+0.02*sin(2*PI*$hz*2*t)*(0.6+0.4*sin(2*PI*0.05*t+2))"
  local amb_r="0.04*sin(2*PI*$hz*t+0.4)*(0.75+0.25*sin(2*PI*0.11*t))+0.035*sin(2*PI*$hz*1.5*t+0.9)*(0.7+0.3*sin(2*PI*0.09*t))+0.02*sin(2*PI*$hz*2*t+1.3)*(0.6+0.4*sin(2*PI*0.06*t))"
  local bed="(random(0)-0.5)*0.5*(0.7+0.3*sin(2*PI*0.21*t))"
  local bed_r="(random(1)-0.5)*0.5*(0.7+0.3*sin(2*PI*0.17*t+1.1))"
  local envelope="min(1,t/1.5)*min(1,($dur-t)/1.5)"
  local cutoff
  cutoff="$(awk -v w="$water" 'BEGIN { printf "%d", 500 + 1400 * w }')"
  dotnet "$tools_dll" panorama "$root/content/site" "$file" --width "$w" --seconds "$dur" --fps 30 --threads "$threads" --fonts "$(dirname "$font")" \
    | ffmpeg "${common[@]}" \
      -f rawvideo -pix_fmt rgb24 -s "${w}x${h}" -framerate 30 -i - \
      -f lavfi -t "$dur" -i "aevalsrc='($amb)*$envelope|($amb_r)*$envelope':s=48000:c=stereo" \
      -f lavfi -t "$dur" -i "aevalsrc='($bed)*$envelope|($bed_r)*$envelope':s=48000:c=stereo" \
      -filter_complex "[0:v]scale=out_color_matrix=bt709:out_range=tv,format=yuv420p[v];
        [2:a]lowpass=f=$cutoff,lowpass=f=$cutoff,highpass=f=120,volume=0.5[bed];
        [1:a][bed]amix=inputs=2:normalize=0[a]" \
      -map '[v]' -map '[a]' -r 30 \
      -c:v libx264 -preset slow -crf 29 -g 150 -keyint_min 150 -sc_threshold 0 -threads 4 -x264-params "rc-lookahead=20" -pix_fmt yuv420p -profile:v high \
      -c:a aac -b:a 48k -ar 48000 \
      -movflags +faststart "${colour[@]}" "${exact[@]}" "$dest"
  echo "made $dest"
}

# The POI videos, one row per video: file name|title|root Hz|water. The title is the one
# content/site/pois.json gives the POI whose `video` is that file (a test holds the two
# together, and the renderer letters the video with pois.json's title).
poi_videos=(
  "point1.mp4|Willow Gate|196.00|0.3"
  "point2.mp4|The Iron Reeds|220.00|0.8"
  "point3.mp4|Heron Bridge|246.94|1.0"
  "point4.mp4|Lantern Lawn|174.61|0.1"
  "point5.mp4|Quiet Orchard|164.81|0.0"
)

if [ "$main" = 1 ]; then
  start=$SECONDS
  make_splash
  build_tools
  for row in "${poi_videos[@]}"; do
    IFS='|' read -r file title hz water <<<"$row"
    make_poi_video "$out/content/videos/$file" "$file" "$hz" "$water"
  done
  echo "make-media: the splash and the POI videos in $((SECONDS - start)) s ($threads rendering threads)"
fi
if [ "$bench" = 1 ]; then
  make_equirect "$out/bench/media/clip3840.mp4" 3840 1920 20 "Bench · 3840 × 1920" "24,62,128" "178,212,236" "92,126,70" "38,60,30" 196.00 1
fi
