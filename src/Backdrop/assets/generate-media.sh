#!/usr/bin/env bash
# Regenerates every built-in media file of Backdrop from ffmpeg's own synthetic sources
# (lavfi color/geq/aevalsrc/drawtext/overlay/zoompan ...) plus espeak-ng for one spoken line.
# Nothing is downloaded; all randomness comes from fixed seeds, so runs repeat byte for byte
# on the same ffmpeg / x264 / espeak-ng versions.
#
#   ./generate-media.sh                 # everything
#   ./generate-media.sh picture0 clip2  # only some (defaulvideo picture0..3 clip0..3 stickers)
#
# Needs ffmpeg >= 5.1 (with libx264), espeak-ng and the DejaVu fonts:
#   apt-get install -y ffmpeg espeak-ng fonts-dejavu-core
set -euo pipefail

HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
BG="$HERE/backgrounds"
mkdir -p "$BG"
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT

# espeak-ng speaks the default video's line only; the other targets need ffmpeg alone.
for tool in ffmpeg espeak-ng; do
  [[ $tool == espeak-ng && $# -gt 0 && " $* " != *" defaulvideo "* ]] && continue
  command -v "$tool" >/dev/null || { echo "generate-media.sh: $tool is missing (apt-get install -y ffmpeg espeak-ng fonts-dejavu-core)" >&2; exit 1; }
done
FONT=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
if [[ ! -f $FONT ]] && command -v fc-match >/dev/null; then FONT="$(fc-match -f '%{file}' 'DejaVu Sans:bold')"; fi
[[ -f $FONT ]] || { echo "generate-media.sh: DejaVu Sans Bold not found (apt-get install -y fonts-dejavu-core)" >&2; exit 1; }

FF=(ffmpeg -hide_banner -loglevel error -nostdin -y)
# Fixed encoder thread count: x264's output depends on it, and the core count differs between
# machines. bitexact keeps library version strings out of the files; no metadata is copied.
X264=(-c:v libx264 -preset slow -pix_fmt yuv420p -threads 8 -map_metadata -1 -fflags +bitexact -movflags +faststart)
JPEG=(-frames:v 1 -q:v 2 -pix_fmt yuvj420p -flags +bitexact -map_metadata -1)

# The key colour. RGB(0,177,64) = #00B140 is the classic "chroma green" of studio paint: a
# green far from every skin tone and from the warm/purple subject below (the title is white
# with a deep purple outline, the mascot orange to violet). It is encoded with
# ffmpeg's default (BT.601, limited range, untagged) conversion, the same one Backdrop's own
# exporter uses, and decodes back to about RGB(0,175,63).
KEY=0x00B140

# ---------------------------------------------------------------- helpers

# grad VAR pos:val pos:val ...  -> expression of a piecewise-linear ramp of VAR through the stops
grad() {
  local v="$1"; shift
  local prevp=${1%:*} prevv=${1#*:} e="${1#*:}"; shift
  local s p val
  for s in "$@"; do
    p=${s%:*}; val=${s#*:}
    e="$e+($val-($prevv))*clip(($v-$prevp)/($p-$prevp),0,1)"
    prevp=$p; prevv=$val
  done
  echo "($e)"
}

# Fixed-seed linear congruential generator; sets RND in [0,$1). No subshell, so the seed advances.
lcg_seed=1
rnd() { lcg_seed=$(( (lcg_seed * 1103515245 + 12345) % 2147483648 )); RND=$(( (lcg_seed >> 8) % $1 )); }

# A +-2 level fixed pseudo-random dither for the JPEG stills: without it 8-bit sky gradients
# show bands. (Clips leave it out: H.264 would spend bits on it.)
DITHER='+4*(mod(abs(sin(X*12.9898+Y*78.233))*43758.5453,1)-0.5)'

# geq on a planar-RGB canvas: rgb_geq W H RATE DURATION channel-function
rgb_geq() {
  echo "color=c=black:s=$1x$2:r=$3:d=$4,format=gbrp,geq=r='$($5 0)':g='$($5 1)':b='$($5 2)'"
}

# ---------------------------------------------------------------- defaulvideo.mp4

# The mascot: a 400x400 RGBA sprite drawn analytically by geq, every frame (eyes look around,
# blink, colours drift). Edges are anti-aliased over ~2 px so a keyer's edge quality shows.
# Its palette is orange / coral / pink / magenta / violet, white and deep plum: there is no
# green in it anywhere, so keying #00B140 must leave the whole character intact.
# Variables: 2 gradient position, 3 blink, 4 eye whites, 5 pupil offset, 6 pupils,
# 7 catch-lights, 8 mouth, 9 cheeks, 0 the colour being composed.
mascot_masks="st(2,clip(hypot(X-150,Y-120)/330,0,1));\
st(3,between(T,2.3,2.45)+between(T,5.6,5.75));\
st(4,clip((1-hypot((X-145)/40,(Y-165)/(50-46*ld(3))))*40/1.6+0.5,0,1)+clip((1-hypot((X-255)/40,(Y-165)/(50-46*ld(3))))*40/1.6+0.5,0,1));\
st(5,10*sin(2*PI*T/4)+4*sin(2*PI*T*3/8));\
st(6,(1-ld(3))*ld(4)*(clip((19-hypot(X-145-ld(5),Y-172))/1.4+0.5,0,1)+clip((19-hypot(X-255-ld(5),Y-172))/1.4+0.5,0,1)));\
st(7,(1-ld(3))*ld(4)*(clip((5-hypot(X-139-ld(5),Y-165))/1.2+0.5,0,1)+clip((5-hypot(X-249-ld(5),Y-165))/1.2+0.5,0,1)));\
st(8,max(clip((min(hypot(X-200,Y-215)-52,64-hypot(X-200,Y-215)))/1.4+0.5,0,1)*clip(Y-237.5,0,1),clip((6-hypot(abs(X-200)-53.2,Y-238))/1.4+0.5,0,1)));\
st(9,0.55*(clip(1-hypot(X-118,Y-238)/26,0,1)+clip(1-hypot(X-282,Y-238)/26,0,1)));"
mascot_channel() {
  # body: two top-left-lit gradients (orange->magenta, coral->violet) cross-faded over 8 s
  local bodyA0=(255 150 40) bodyA1=(220 30 130) bodyB0=(255 110 90) bodyB1=(150 50 225)
  local cheek=(255 120 150) white=(255 250 252) pupil=(40 28 80) mouth=(90 20 70)
  local c=$1 p='(0.5-0.5*cos(2*PI*T/8))'
  local body="((1-$p)*(${bodyA0[$c]}+(${bodyA1[$c]}-${bodyA0[$c]})*ld(2))+$p*(${bodyB0[$c]}+(${bodyB1[$c]}-${bodyB0[$c]})*ld(2)))"
  echo "${mascot_masks}st(0,$body);\
st(0,ld(0)+(${cheek[$c]}-ld(0))*ld(9));\
st(0,ld(0)+(255-ld(0))*0.45*clip(1-hypot((X-135)/55,(Y-95)/30),0,1));\
st(0,ld(0)+(${mouth[$c]}-ld(0))*ld(8));\
st(0,ld(0)+(${white[$c]}+(${mouth[$c]}-${white[$c]})*ld(3)-ld(0))*ld(4));\
st(0,ld(0)+(${pupil[$c]}-ld(0))*ld(6));\
st(0,ld(0)+(255-ld(0))*ld(7));clip(ld(0),0,255)"
}

# Music: a soft plucked arpeggio over C - Am - F - G (2 s per chord, 8th notes at 120 bpm)
# with a quiet root+fifth pad that swells on each chord, gently panned left/right.
music_source() {
  local chords=("0 4 7 12" "-3 0 4 9" "-7 -3 0 5" "-5 -1 2 7") pattern=(0 1 2 3 2 3 1 2) roots=(-12 -15 -19 -17)
  local semi="0" root="0" c k inner tones
  for c in 3 2 1 0; do
    tones=(${chords[$c]}); inner="0"
    for k in 7 6 5 4 3 2 1 0; do inner="if(eq(mod(ld(0),8),$k),${tones[${pattern[$k]}]},$inner)"; done
    semi="if(eq(floor(ld(0)/8),$c),$inner,$semi)"
    root="if(eq(floor(ld(0)/8),$c),${roots[$c]},$root)"
  done
  # 0 note number, 1 note frequency, 2 time into the note, 3 pluck envelope (click-free ends),
  # 4 pad root frequency, 5 time into the chord, 6 pluck, 7 pad
  local pre="st(0,mod(floor(t*4),32));st(1,261.63*pow(2,($semi)/12));st(2,t-floor(t*4)/4);\
st(3,exp(-9*ld(2))*min(1,ld(2)*200)*min(1,(0.25-ld(2))*100));\
st(4,261.63*pow(2,($root)/12));st(5,t-2*floor(t/2));\
st(6,ld(3)*(sin(2*PI*ld(1)*t)+0.35*exp(-12*ld(2))*sin(4*PI*ld(1)*t)+0.08*sin(6*PI*ld(1)*t)));\
st(7,pow(sin(PI*ld(5)/2),2)*(sin(2*PI*ld(4)*t)+0.5*sin(3*PI*ld(4)*t)+0.3*sin(4*PI*ld(4)*t)))"
  echo "aevalsrc=exprs='$pre;0.22*ld(6)*(0.6+0.3*cos(PI*t))+0.07*ld(7)|$pre;0.22*ld(6)*(0.6-0.3*cos(PI*t))+0.07*ld(7)':s=48000:d=8:c=stereo"
}

make_defaulvideo() {
  echo "defaulvideo.mp4"
  espeak-ng -v en-us+f3 -s 140 -p 55 -w "$TMP/voice.wav" "Welcome to Backdrop!"
  local sprite="color=c=black@0:s=400x400:r=30:d=8,format=rgba,geq=r='$(mascot_channel 0)':g='$(mascot_channel 1)':b='$(mascot_channel 2)':a='255*clip((170-hypot(X-200,Y-200))/2+0.5,0,1)'"
  # Path: across the frame and back once in 8 s (so the clip loops), bouncing once a second and
  # tilting into the direction of travel. The title fades in and out, again for the loop.
  local x='440-360*cos(2*PI*t/8)' y='330-150*abs(sin(PI*t))' a='0.22*sin(2*PI*t/8)+0.05*sin(2*PI*t)'
  local graph="[1:v]rotate=a='$a':c=none:ow=400:oh=400[m];\
[0:v][m]overlay=x='$x':y='$y':format=auto,\
drawtext=fontfile='$FONT':text=Backdrop:fontsize=120:fontcolor=white:borderw=7:bordercolor=0x3B1E6E:x=(w-text_w)/2:y=40:alpha='min(clip((t-0.3)/0.7,0,1),clip((7.7-t)/0.7,0,1))',format=yuv420p[v];\
[2:a]volume=eval=frame:volume='1-0.55*clip(min((t-1.0)/0.25,(3.4-t)/0.4),0,1)'[mus];\
[3:a]aresample=48000,highpass=f=90,volume=1.7,pan=stereo|c0=c0|c1=c0,aecho=0.8:0.7:40|75:0.18|0.1,adelay=1200|1200,apad[vo];\
[mus][vo]amix=inputs=2:duration=first,volume=2.7,afade=t=in:d=0.05,afade=t=out:st=7.3:d=0.7[a]"
  "${FF[@]}" -f lavfi -i "color=c=$KEY:s=1280x720:r=30:d=8" -f lavfi -i "$sprite" \
    -f lavfi -i "$(music_source)" -i "$TMP/voice.wav" -filter_complex "$graph" \
    -map "[v]" -map "[a]" -t 8 "${X264[@]}" -crf 20 -r 30 \
    -c:a aac -b:a 128k -ar 48000 -ac 2 -flags:a +bitexact "$HERE/defaulvideo.mp4"
}

# ---------------------------------------------------------------- pictures (1920x1080 JPEG)
# Backgrounds keep away from greens near the key colour, so a keyed composite never looks
# like the key failed, and they are calm enough for a subject in front.

# picture0: sunset — indigo-to-gold sky, setting sun with glow, streaks of cloud, three hill layers
sunset_channel() {
  local sky=("0:28 0.3:95 0.52:205 0.66:250 0.76:255" "0:22 0.3:45 0.52:85 0.66:140 0.76:190" "0:70 0.3:125 0.52:125 0.66:100 0.76:120")
  local sun=(255 236 190) glow=(255 200 150) cloud=(255 165 185) far=(196 104 128)
  local h1a=(125 58 108) h1b=(92 40 88) h2a=(52 22 62) h2b=(28 12 38) c=$1
  echo "st(0,$(grad "Y/H" ${sky[$c]}));\
st(1,hypot(X-0.62*W,Y-0.69*H));\
st(0,ld(0)+(${glow[$c]}-ld(0))*0.6*exp(-ld(1)/230));\
st(0,ld(0)+(${sun[$c]}-ld(0))*clip((100-ld(1))/2.5+0.5,0,1));\
st(2,exp(-pow((Y-0.27*H-35*sin(X/390+1))/22,2))*(0.5+0.5*sin(X/260+2))+0.8*exp(-pow((Y-0.4*H-25*sin(X/300+4))/14,2))*pow(0.5+0.5*sin(X/340+0.5),2));\
st(0,ld(0)+(${cloud[$c]}-ld(0))*0.35*clip(ld(2),0,1));\
st(3,0.715*H+18*sin(X/230+3)+10*sin(X/97));\
st(0,ld(0)+(${far[$c]}-ld(0))*0.85*clip((Y-ld(3))/1.5+0.5,0,1));\
st(3,0.745*H+45*sin(X/310+0.5)+22*sin(X/137+2)+9*sin(X/53));\
st(0,ld(0)+(${h1a[$c]}+(${h1b[$c]}-${h1a[$c]})*clip((Y-ld(3))/200,0,1)-ld(0))*clip((Y-ld(3))/1.5+0.5,0,1));\
st(3,0.86*H+55*sin(X/450+2.2)+25*sin(X/190+0.3)+7*sin(X/61+1));\
st(0,ld(0)+(${h2a[$c]}+(${h2b[$c]}-${h2a[$c]})*clip((Y-ld(3))/150,0,1)-ld(0))*clip((Y-ld(3))/1.5+0.5,0,1));\
clip(ld(0)$DITHER,0,255)"
}
make_picture0() {
  echo "backgrounds/picture0.jpg"
  "${FF[@]}" -f lavfi -i "$(rgb_geq 1920 1080 1 1 sunset_channel)" "${JPEG[@]}" "$BG/picture0.jpg"
}

# picture1 / clip3: glowing violet, blue and pink ribbons over deep navy, with a vignette.
# Light adds up and is tone-mapped (1-exp) so crossings glow instead of clipping.
# RIBBON_PHASE is 0 for the still; for the clip every time term turns a whole number of times in 6 s.
RIBBON_PHASE=0 RIBBON_DITHER=$DITHER
ribbon_channel() {
  local c=$1 p="$RIBBON_PHASE"
  local base0=(8 10 34) base1=(30 14 60) b1=(90 70 235) b2=(185 60 200) b3=(40 130 240) b4=(255 120 200)
  echo "st(0,hypot(X/W-0.5,(Y/H-0.5)*0.8));\
st(1,${base0[$c]}+(${base1[$c]}-${base0[$c]})*clip(X/W*0.7+Y/H*0.3,0,1));\
st(2,Y/H-0.52-(0.16+0.03*sin($p))*sin(X/W*5.2+0.6+$p)-0.05*sin(X/W*11+2-2*$p));\
st(1,ld(1)+${b1[$c]}*(0.85*exp(-pow(ld(2)/0.06,2))+0.35*exp(-pow(ld(2)/0.2,2))));\
st(2,Y/H-0.45-0.22*sin(X/W*3.6+2.4-$p)-0.04*sin(X/W*13+1+2*$p));\
st(1,ld(1)+${b2[$c]}*(0.55*exp(-pow(ld(2)/0.025,2))+0.3*exp(-pow(ld(2)/0.12,2))));\
st(2,Y/H-0.62-0.12*sin(X/W*4.4+4.1+$p)-0.06*sin(X/W*9+0.3-$p));\
st(1,ld(1)+${b3[$c]}*(0.5*exp(-pow(ld(2)/0.012,2))+0.25*exp(-pow(ld(2)/0.09,2))));\
st(2,Y/H-0.5-0.2*sin(X/W*2.9+5.3+$p));\
st(1,ld(1)+${b4[$c]}*0.45*exp(-pow(ld(2)/0.006,2))*(0.5+0.5*sin(X/W*6+1-$p)));\
255*(1-exp(-1.45*ld(1)*clip(1.1-1.5*pow(ld(0),2),0,1)/255))${RIBBON_DITHER}"
}
make_picture1() {
  echo "backgrounds/picture1.jpg"
  RIBBON_PHASE=0
  "${FF[@]}" -f lavfi -i "$(rgb_geq 1920 1080 1 1 ribbon_channel)" "${JPEG[@]}" "$BG/picture1.jpg"
}

# picture2: warm bokeh — big very soft discs behind, smaller crisper ones in front, each disc
# slightly brighter at the rim like an out-of-focus highlight. Amber, orange, gold, rose.
bokeh_discs() { # $1 width $2 height: fills BX BY BR BS BA BC from the fixed seed
  BX=(); BY=(); BR=(); BS=(); BA=(); BC=()
  lcg_seed=20240601
  local i
  for i in $(seq 0 35); do
    if (( i < 14 )); then BS+=(34); rnd 70; BR+=($((60 + RND))); rnd 20; BA+=(0.$((22 + RND)))
    else BS+=(2.5); rnd 38; BR+=($((14 + RND))); rnd 40; BA+=(0.$((35 + RND))); fi
    rnd "$1"; BX+=($RND); rnd "$2"; BY+=($RND); rnd 5; BC+=($RND)
  done
}
bokeh_channel() {
  local c=$1
  local pal=("255 255 255 255 255" "165 112 182 88 188" "50 34 80 108 128")
  local col=(${pal[$c]}) base0=(22 8 10) base1=(70 26 16) i
  local e="st(1,${base0[$c]}+(${base1[$c]}-${base0[$c]})*clip(1.2-hypot(X/W-0.65,Y/H-0.35)*1.5,0,1))"
  for i in "${!BX[@]}"; do
    e="$e;st(2,hypot(X-${BX[$i]},Y-${BY[$i]}));st(1,ld(1)+${col[${BC[$i]}]}*${BA[$i]}*clip((${BR[$i]}-ld(2))/${BS[$i]}+0.5,0,1)*(0.7+0.3*pow(clip(ld(2)/${BR[$i]},0,1),6)))"
  done
  echo "$e;255*(1-exp(-1.2*ld(1)/255))$DITHER"
}
make_picture2() {
  echo "backgrounds/picture2.jpg"
  bokeh_discs 960 540
  # drawn at half size (it is all soft) and scaled up
  "${FF[@]}" -f lavfi -i "$(rgb_geq 960 540 1 1 bokeh_channel),scale=1920:1080:flags=lanczos" "${JPEG[@]}" "$BG/picture2.jpg"
}

# Mandelbrot (seahorse valley spiral) computed by geq's while() loop: a grey level per pixel,
# 0 inside the set, 1..255 the log of the smooth escape count; a lutrgb palette colours it.
MANDEL_X=-0.74364 MANDEL_Y=0.13182 MANDEL_W=0.006 MANDEL_ITER=700 MANDEL_LOW=40
mandel_expr() {
  local s="($MANDEL_W/W)"
  echo "st(0,0);st(1,0);st(2,0);st(4,$MANDEL_X+(X-W/2)*$s);st(5,$MANDEL_Y+(Y-H/2)*$s);\
while(lt(ld(2),$MANDEL_ITER)*lt(ld(0)*ld(0)+ld(1)*ld(1),1e4),st(3,ld(0)*ld(0)-ld(1)*ld(1)+ld(4));st(1,2*ld(0)*ld(1)+ld(5));st(0,ld(3));st(2,ld(2)+1));\
if(gte(ld(2),$MANDEL_ITER),0,1+254*clip(log(max(ld(2)+1-log(log(ld(0)*ld(0)+ld(1)*ld(1))/2)/log(2),1)/$MANDEL_LOW)/log($MANDEL_ITER/$MANDEL_LOW),0,1))"
}
# palette: warm (navy, purple, magenta, orange, gold, cream) for the still ...
mandel_palette_warm() {
  echo "lutrgb=r='if(eq(val,0),14,$(grad "val/255" 0:12 0.3:62 0.55:172 0.75:240 0.9:255 1:255))':g='if(eq(val,0),8,$(grad "val/255" 0:8 0.3:20 0.55:40 0.75:110 0.9:196 1:244))':b='if(eq(val,0),34,$(grad "val/255" 0:38 0.3:112 0.55:132 0.75:70 0.9:118 1:222))'"
}
# ... cool (ink, indigo, violet, orchid, blush, white) for the moving one
mandel_palette_cool() {
  echo "lutrgb=r='if(eq(val,0),6,$(grad "val/255" 0:6 0.35:34 0.6:96 0.8:206 0.92:255 1:255))':g='if(eq(val,0),6,$(grad "val/255" 0:8 0.35:30 0.6:56 0.8:104 0.92:186 1:246))':b='if(eq(val,0),24,$(grad "val/255" 0:30 0.35:120 0.6:206 0.8:224 0.92:226 1:255))'"
}
# one 3840x2160 render (2x supersampled for the still, room to zoom for the clip)
mandel_render() {
  [[ -f $TMP/mandel.png ]] && return
  echo "  (rendering the Mandelbrot set at 3840x2160, takes a little while)"
  "${FF[@]}" -f lavfi -i "color=c=black:s=3840x2160:d=1,format=gray,geq=lum='$(mandel_expr)'" -frames:v 1 "$TMP/mandel.png"
}
make_picture3() {
  echo "backgrounds/picture3.jpg"
  mandel_render
  "${FF[@]}" -i "$TMP/mandel.png" -vf "format=gbrp,$(mandel_palette_warm),scale=1920:1080:flags=lanczos" "${JPEG[@]}" "$BG/picture3.jpg"
}

# ---------------------------------------------------------------- clips (1280x720, 30 fps, 6 s, silent)
# All motion is periodic in 6 s, so each clip loops without a jump.
CLIP_OUT=(-an -t 6 -r 30 "${X264[@]}" -crf 23)

# clip0: lava-lamp plasma in indigo, purple, coral and blue (drawn at 320x180, it is smooth)
plasma_channel() {
  local c=$1 s0=(36 18 100) s1=(140 36 165) s2=(236 92 118) s3=(64 70 200) p='(2*PI*T/6)'
  echo "st(0,sin(X/W*5.5+$p)+sin(Y/H*4.5-$p)+sin((X/W+Y/H)*3.5+2*$p)+sin(9*hypot(X/W-0.5-0.25*cos($p),Y/H-0.5-0.2*sin($p))-$p));\
st(1,ld(0)/6+0.12*sin($p));st(1,ld(1)-floor(ld(1)));\
st(2,$(grad "ld(1)" 0:${s0[$c]} 0.25:${s1[$c]} 0.5:${s2[$c]} 0.75:${s3[$c]} 1:${s0[$c]}));\
ld(2)*(1-0.35*pow(hypot(X/W-0.5,Y/H-0.5)*1.4,2))"
}
make_clip0() {
  echo "backgrounds/clip0.mp4"
  "${FF[@]}" -f lavfi -i "$(rgb_geq 320 180 30 6 plasma_channel),scale=1280:720:flags=bicubic,format=yuv420p" "${CLIP_OUT[@]}" "$BG/clip0.mp4"
}

# clip1: floating soft lights on a night-blue gradient. One soft disc sprite is split, sized,
# tinted and overlaid 24 times; each light circles its own small ellipse once per 6 s.
make_clip1() {
  echo "backgrounds/clip1.mp4"
  local n=24 i last=bg size x0 y0 ax ay ph tint op dir tr tg tb blur
  local tints=("1:0.35:0.75" "0.6:0.35:1" "1:0.6:0.25" "0.95:0.3:1" "0.35:0.55:1" "1:0.45:0.45")
  local g="color=c=black:s=320x180:r=30:d=6,format=gbrp,geq=r='12+50*pow(1-Y/H,1.5)*X/W':g='8+12*(1-Y/H)':b='34+70*pow(1-Y/H,1.2)',scale=1280:720:flags=bicubic,format=rgba[bg];"
  g+="color=c=black@0:s=256x256:r=30:d=6,format=rgba,geq=r=255:g=255:b=255:a='255*clip((120-hypot(X-128,Y-128))/6+0.5,0,1)*(0.55+0.45*pow(hypot(X-128,Y-128)/120,4))',split=$n"
  for i in $(seq 0 $((n - 1))); do g+="[s$i]"; done
  g+=";"
  lcg_seed=77
  for i in $(seq 0 $((n - 1))); do
    rnd 150; size=$((30 + RND)); (( i < 8 )) && size=$((size + 120))
    rnd 1280; x0=$RND; rnd 720; y0=$RND
    rnd 60; ax=$((15 + RND)); rnd 40; ay=$((10 + RND)); rnd 628; ph=$RND
    rnd 6; tint=${tints[$RND]}; rnd 40; op=0.$((35 + RND)); (( i < 8 )) && op=0.$((18 + RND / 3))
    rnd 2; dir=$(( RND * 2 - 1 ))
    tr=${tint%%:*}; tb=${tint##*:}; tg=${tint#*:}; tg=${tg%%:*}
    blur=""; (( i < 8 )) && blur=",gblur=sigma=10"   # the big ones are further away: blurrier
    g+="[s$i]scale=$size:$size,colorchannelmixer=rr=$tr:gg=$tg:bb=$tb:aa=$op$blur[l$i];"
    g+="[$last][l$i]overlay=x='$x0-$size/2+$ax*sin(2*PI*t/6*$dir+$ph/100)':y='$y0-$size/2+$ay*cos(2*PI*t/6*$dir+$ph/100)':format=auto[o$i];"
    last="o$i"
  done
  g+="[$last]format=yuv420p[v]"
  "${FF[@]}" -filter_complex "$g" -map "[v]" "${CLIP_OUT[@]}" "$BG/clip1.mp4"
}

# clip2: slow zoom into the Mandelbrot spiral and back out (cosine eased, so the turn-around is
# smooth), from the 4K render; a slight blur calms the finest sparkle and keeps the file small.
make_clip2() {
  echo "backgrounds/clip2.mp4"
  mandel_render
  local z='(1+0.6*(1-cos(2*PI*on/180)))'
  "${FF[@]}" -i "$TMP/mandel.png" -filter_complex "format=gbrp,$(mandel_palette_cool),\
zoompan=z='$z':x='1920+240*(zoom-1)/1.2-iw/zoom/2':y='1080-360*(zoom-1)/1.2-ih/zoom/2':d=180:s=1280x720:fps=30,\
gblur=sigma=0.7,format=yuv420p[v]" -map "[v]" "${CLIP_OUT[@]}" "$BG/clip2.mp4"
}

# clip3: the ribbons of picture1, flowing (drawn at 640x360 and scaled up: they are soft)
make_clip3() {
  echo "backgrounds/clip3.mp4"
  RIBBON_PHASE='(2*PI*T/6)' RIBBON_DITHER=''
  "${FF[@]}" -f lavfi -i "$(rgb_geq 640 360 30 6 ribbon_channel),scale=1280:720:flags=bicubic,format=yuv420p" "${CLIP_OUT[@]}" "$BG/clip3.mp4"
  RIBBON_PHASE=0 RIBBON_DITHER=$DITHER
}

# ---------------------------------------------------------------- stickers

# Die-cut stickers, 256x256 RGBA PNG, drawn at 512 and scaled down so the edges are smooth. Each
# shape is an expression that is <= 0 inside; grown by 1/0.9 it gives the white border around
# the coloured face, so every sticker reads on any background. x, y run -1..1 with y up.
STICKER_SIZE=512
sticker_xy() { echo "st(0,(X-$STICKER_SIZE/2)/($STICKER_SIZE/2)/$1);st(1,-(Y-$STICKER_SIZE/2)/($STICKER_SIZE/2)/$1)"; }
heart_shape() { echo "$(sticker_xy $1);st(0,ld(0)*1.3);st(1,ld(1)*1.3+0.2);pow(ld(0)*ld(0)+ld(1)*ld(1)-1,3)-ld(0)*ld(0)*pow(ld(1),3)"; }
# A five-pointed star: in polar form each point's edge is the straight line from an outer tip
# (radius 0.97) to the next inner corner (radius 0.43), whose distance from the centre is 0.3651
# along the normal at 1.1849 rad from the tip.
star_shape() { echo "$(sticker_xy $1);st(1,ld(1)+0.08);st(2,PI/5-abs(mod(atan2(ld(0),ld(1))+2*PI,2*PI/5)-PI/5));hypot(ld(0),ld(1))*cos(ld(2)-1.1849)-0.3651"; }
sparkle_shape() { echo "$(sticker_xy $1);sqrt(abs(ld(0))/0.95)+sqrt(abs(ld(1))/0.95)-1"; }
bubble_shape() { echo "$(sticker_xy $1);min(hypot(ld(0)/0.95,(ld(1)-0.12)/0.7)-1,max(max(-ld(1)-0.88,ld(1)+0.3),abs(ld(0)+0.3+(ld(1)+0.3)*0.55)-0.24*(ld(1)+0.88)/0.58))"; }
rainbow_shape() { echo "$(sticker_xy $1);max(abs(hypot(ld(0),ld(1)+0.45)-0.72)-0.3,-ld(1)-0.45)"; }
# rainbow_band OUTER MIDDLE INNER INNERMOST: one channel of the four bands, from the outside in
rainbow_band() { echo "st(9,hypot((X-$STICKER_SIZE/2)/($STICKER_SIZE/2),-(Y-$STICKER_SIZE/2)/($STICKER_SIZE/2)+0.45));if(lt(ld(9),0.56),$4,if(lt(ld(9),0.72),$3,if(lt(ld(9),0.88),$2,$1)))"; }

# sticker NAME SHAPE R G B [more filters]
sticker() {
  local name=$1 shape=$2 face edge
  face="lte($($shape 0.9),0)"; edge="lte($($shape 1),0)"
  echo "stickers/$name.png"
  "${FF[@]}" -f lavfi -i "color=c=black@0:s=${STICKER_SIZE}x${STICKER_SIZE},format=rgba" \
    -vf "geq=r='if($face,$3,255)':g='if($face,$4,255)':b='if($face,$5,255)':a='255*$edge'${6:-},scale=256:256:flags=lanczos" \
    -frames:v 1 -map_metadata -1 -fflags +bitexact "$HERE/stickers/$name.png"
}

make_stickers() {
  mkdir -p "$HERE/stickers"
  local S=$STICKER_SIZE
  sticker heart heart_shape "255-40*Y/$S" "70+40*(1-Y/$S)" 120
  sticker star star_shape 255 "200-60*Y/$S" "40+30*(1-Y/$S)"
  sticker sparkle sparkle_shape "120+100*(1-Y/$S)" "200+40*(1-Y/$S)" 255
  sticker wow bubble_shape 255 255 255 ",drawtext=fontfile=$FONT:text='WOW!':fontsize=120:fontcolor=0x3A1E6E:x=(w-text_w)/2:y=h*0.38-text_h/2"
  sticker rainbow rainbow_shape "$(rainbow_band 240 255 255 80)" "$(rainbow_band 70 150 210 150)" "$(rainbow_band 90 40 60 255)"
}

# ---------------------------------------------------------------- main

ALL=(defaulvideo picture0 picture1 picture2 picture3 clip0 clip1 clip2 clip3 stickers)
targets=("$@")
(( ${#targets[@]} )) || targets=("${ALL[@]}")
for t in "${targets[@]}"; do
  if declare -F "make_$t" >/dev/null; then "make_$t"; else echo "unknown target: $t (one of ${ALL[*]})" >&2; exit 2; fi
done
echo "done."
