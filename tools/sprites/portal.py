import math
from paths import sprites
D = sprites('level', '')
INK = '#2b1b33'
# swirl: spiral arms in a disc, drawn alone so it can rotate inside the frame
arms = []
cols = ['#b44bff', '#5a7bff', '#ff4fd8', '#4fd0ff']
for k in range(4):
    pts_out, pts_in = [], []
    for i in range(0, 41):
        t = i / 40
        a = math.radians(k * 90 + t * 300)
        r = 12 + t * 172
        w = 8 + t * 30
        pts_out.append((256 + r * math.cos(a), 256 + r * math.sin(a)))
        a2 = a - 0.55
        ri = r * 0.7
        pts_in.append((256 + ri * math.cos(a2), 256 + ri * math.sin(a2)))
    path = 'M' + ' L'.join(f'{x:.1f},{y:.1f}' for x, y in pts_out) + ' L' + ' L'.join(f'{x:.1f},{y:.1f}' for x, y in reversed(pts_in)) + ' Z'
    arms.append(f'<path d="{path}" fill="{cols[k]}" opacity="0.7"/>')
swirl = f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 512 512" width="512" height="512">
  <defs>
    <radialGradient id="vortex" cx="0.5" cy="0.5" r="0.5">
      <stop offset="0" stop-color="#ffffff"/><stop offset="0.18" stop-color="#f3d2ff"/>
      <stop offset="0.55" stop-color="#7a2fd6"/><stop offset="1" stop-color="#2a0f6b"/>
    </radialGradient>
  </defs>
  <circle cx="256" cy="256" r="200" fill="url(#vortex)"/>
  {''.join(arms)}
  <circle cx="256" cy="256" r="34" fill="#ffffff" opacity="0.9"/>
  <circle cx="190" cy="150" r="6" fill="#ffffff"/><circle cx="340" cy="330" r="5" fill="#ffffff"/>
  <circle cx="320" cy="170" r="4" fill="#ffffff"/><circle cx="170" cy="320" r="4" fill="#ffffff"/>
</svg>
'''
open(D + 'portal_swirl.svg', 'w').write(swirl)
bulbs = []
for i in range(16):
    a = math.radians(i * 360 / 16)
    x, y = 256 + 226 * math.cos(a), 256 + 226 * math.sin(a)
    c = '#fff6a8' if i % 2 == 0 else '#ff6a4d'
    bulbs.append(f'<circle cx="{x:.1f}" cy="{y:.1f}" r="12" fill="{c}" stroke="{INK}" stroke-width="4"/>')
frame = f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 512 512" width="512" height="512">
  <defs>
    <linearGradient id="gold" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#ffe680"/><stop offset="0.5" stop-color="#ffc21a"/><stop offset="1" stop-color="#c47a00"/>
    </linearGradient>
    <linearGradient id="red" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#ff5a4e"/><stop offset="1" stop-color="#b80f2a"/>
    </linearGradient>
  </defs>
  <!-- a hollow ring: the swirl shows through the middle -->
  <path fill-rule="evenodd" d="M256,10 A246,246 0 1 1 255.9,10 Z M256,56 A200,200 0 1 0 256.1,56 Z"
        fill="url(#red)" stroke="{INK}" stroke-width="9"/>
  <path fill-rule="evenodd" d="M256,40 A216,216 0 1 1 255.9,40 Z M256,56 A200,200 0 1 0 256.1,56 Z" fill="url(#gold)"/>
  {''.join(bulbs)}
  <path d="M92,140 A200,200 0 0 1 200,62" fill="none" stroke="#ffffff" stroke-width="8" stroke-linecap="round" opacity="0.5"/>
</svg>
'''
open(D + 'portal_frame.svg', 'w').write(frame)
