import math, random
from paths import sprites
D = sprites('level', '')
INK = '#2b1b33'
W = 1024
def wrap_copies(fn, x, *args):
    out = fn(x, *args)
    if x < 120: out += fn(x + W, *args)
    if x > W - 120: out += fn(x - W, *args)
    return out
rnd = random.Random(7)
# grass edge: whole periods across the width, so both ends meet
def grass_y(x):
    return 64 + 6 * math.sin(2 * math.pi * x / W * 4) + 4 * math.sin(2 * math.pi * x / W * 9 + 1)
pts = [(x, grass_y(x)) for x in range(0, W + 1, 8)]
edge = ' L'.join(f'{x},{y:.1f}' for x, y in pts)
# scalloped grass lip hanging over the dirt
lip = []
n = 32
for i in range(n):
    x0, x1 = i * W / n, (i + 1) * W / n
    lip.append(f'Q{(x0 + x1) / 2:.1f},{grass_y((x0+x1)/2) + 50:.1f} {x1:.1f},{grass_y(x1) + 26:.1f}')
lip_path = f'M0,{grass_y(0) + 26:.1f} ' + ' '.join(lip) + f' L{W},{grass_y(W):.1f} L' + ' L'.join(f'{x},{y:.1f}' for x, y in reversed(pts)) + ' Z'
def stone(x, y, rx, ry, c):
    return f'<ellipse cx="{x:.1f}" cy="{y:.1f}" rx="{rx:.1f}" ry="{ry:.1f}" fill="{c}" stroke="{INK}" stroke-width="5"/>'
stones = ''
for i in range(14):
    x = rnd.uniform(0, W); y = rnd.uniform(170, 480)
    rx = rnd.uniform(14, 30); ry = rx * rnd.uniform(0.55, 0.8)
    stones += wrap_copies(stone, x, y, rx, ry, rnd.choice(['#b07a4f', '#9c6a44', '#c48a5a']))
def tuft(x):
    y = grass_y(x)
    return f'<path d="M{x-10:.1f},{y+2:.1f} L{x-4:.1f},{y-22:.1f} L{x:.1f},{y+1:.1f} L{x+6:.1f},{y-28:.1f} L{x+12:.1f},{y+2:.1f}" fill="#7cd14a" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>'
def flower(x, c):
    y = grass_y(x) - 18
    petals = ''.join(f'<circle cx="{x + 8*math.cos(a):.1f}" cy="{y + 8*math.sin(a):.1f}" r="7" fill="{c}" stroke="{INK}" stroke-width="3"/>' for a in [k*math.pi*2/5 for k in range(5)])
    return f'<path d="M{x:.1f},{y:.1f} L{x:.1f},{y+20:.1f}" stroke="{INK}" stroke-width="4"/>' + petals + f'<circle cx="{x:.1f}" cy="{y:.1f}" r="5" fill="#ffd23f" stroke="{INK}" stroke-width="3"/>'
deco = ''.join(tuft(x) for x in [60, 300, 520, 770, 930]) + flower(180, '#ff5a7a') + flower(640, '#6fb6ff') + flower(860, '#ffffff')
flat = f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {W} 512" width="{W}" height="512">
  <defs>
    <linearGradient id="dirt" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#c98b52"/><stop offset="1" stop-color="#7a4526"/>
    </linearGradient>
    <linearGradient id="grass" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#8fe05a"/><stop offset="1" stop-color="#3f9a2c"/>
    </linearGradient>
  </defs>
  <!-- tiles horizontally: the left and right edges match; the top edge is where the owl perches -->
  <path d="M0,{grass_y(0):.1f} L{edge} L{W},512 L0,512 Z" fill="url(#dirt)"/>
  <g>{stones}</g>
  <path d="{lip_path}" fill="url(#grass)"/>
  <path d="M0,{grass_y(0)+26:.1f} {' '.join(lip)}" fill="none" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>
  <path d="M{edge}" fill="none" stroke="{INK}" stroke-width="8" stroke-linejoin="round"/>
  <path d="M{' L'.join(f'{x},{y+10:.1f}' for x, y in pts)}" fill="none" stroke="#c6f59a" stroke-width="6" opacity="0.7"/>
  {deco}
</svg>
'''
def rescale(svg, w, h, k):
    # drawn on a 1024-wide grid, stored at 200 px per world unit (4 units wide)
    head, rest = svg.split('>', 1)
    body = rest.rsplit('</svg>', 1)[0]
    return (f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {w} {h}" width="{w}" height="{h}">'
            f'<g transform="scale({k})">{body}</g>\n</svg>\n')
open(D + 'ground_flat.svg', 'w').write(rescale(flat, 800, 400, 800 / W))

# wall: a brick wall under a stone cap; tiles horizontally (the bricks repeat every 128 px)
bricks = ''
rows = 7
for r in range(rows):
    y = 96 + r * 64
    off = 0 if r % 2 == 0 else 64
    for i in range(-1, 9):
        x = off + i * 128
        shade = ['#d0674a', '#c05a3f', '#db7656'][(r * 3 + i % 8) % 3]
        bricks += f'<rect x="{x + 4}" y="{y + 4}" width="120" height="56" rx="8" fill="{shade}" stroke="{INK}" stroke-width="5"/>'
        bricks += f'<path d="M{x + 14},{y + 14} L{x + 70},{y + 14}" stroke="#ffffff" stroke-width="5" stroke-linecap="round" opacity="0.3"/>'
wall = f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {W} 1024" width="{W}" height="1024">
  <defs>
    <linearGradient id="cap" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#e6e1d6"/><stop offset="1" stop-color="#a59e92"/>
    </linearGradient>
    <linearGradient id="shade" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#000000" stop-opacity="0"/><stop offset="1" stop-color="#2b1b33" stop-opacity="0.35"/>
    </linearGradient>
  </defs>
  <rect x="0" y="90" width="{W}" height="934" fill="#8a3a2a"/>
  {bricks}
  <rect x="0" y="540" width="{W}" height="484" fill="#8a3a2a"/>
  <g transform="translate(0 448)">{bricks}</g>
  <rect x="0" y="90" width="{W}" height="934" fill="url(#shade)"/>
  <!-- stone cap: the top edge is where the owl perches -->
  <rect x="-10" y="40" width="{W + 20}" height="64" fill="url(#cap)" stroke="{INK}" stroke-width="8"/>
  <path d="M0,58 L{W},58" stroke="#ffffff" stroke-width="6" opacity="0.5"/>
  {''.join(f'<path d="M{x},44 L{x},100" stroke="{INK}" stroke-width="5"/>' for x in range(96, W, 256))}
</svg>
'''
open(D + 'ground_wall.svg', 'w').write(rescale(wall, 800, 800, 800 / W))
