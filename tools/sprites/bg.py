import math, random
from paths import sprites
D = sprites('background', '')
INK = '#2b1b33'
W, H = 2048, 2048

def periodic(x, terms):
    return sum(a * math.sin(2 * math.pi * k * x / W + p) for k, a, p in terms)

def wrapped(fn, x, margin, *args):
    s = fn(x, *args)
    if x < margin: s += fn(x + W, *args)
    if x > W - margin: s += fn(x - W, *args)
    return s

# ---- sky: gradient, sun glow, clouds that wrap around the edges
rnd = random.Random(3)
def cloud(x, y, s, op, fill='#ffffff', shade='#d6ecff'):
    blobs = [(-60, 10, 46), (-20, -22, 58), (34, -10, 50), (74, 14, 38), (0, 20, 44)]
    c = ''.join(f'<circle cx="{x + bx*s:.1f}" cy="{y + by*s:.1f}" r="{r*s:.1f}"/>' for bx, by, r in blobs)
    return f'<g fill="{fill}" opacity="{op}">{c}</g><g fill="{shade}" opacity="{op*0.8:.2f}"><ellipse cx="{x + 6*s:.1f}" cy="{y + 40*s:.1f}" rx="{120*s:.1f}" ry="{16*s:.1f}"/></g>'
cloud_places = []
for i in range(9):
    x = i * W / 9 + rnd.uniform(-60, 60)
    y = rnd.uniform(180, 1150)
    s = rnd.uniform(1.1, 2.2) * (0.6 + y / 1600)
    cloud_places.append((x, y, s, round(rnd.uniform(0.75, 0.95), 2)))

def sky_svg(stops, fill='#ffffff', shade='#d6ecff', stars=0):
    """The sky at one time of day: the same clouds in other colours, and stars at night."""
    clouds = ''.join(wrapped(cloud, x, 260, y, s, op, fill, shade) for x, y, s, op in cloud_places)
    star_rnd = random.Random(7)
    dots = ''.join(f'<circle cx="{star_rnd.uniform(0, W):.0f}" cy="{star_rnd.uniform(0, H * 0.45):.0f}" r="{star_rnd.choice([2.5, 3.5, 5])}"/>'
                   for _ in range(stars))
    star_group = f'\n  <g fill="#fff8dc" opacity="0.85">{dots}</g>' if stars else ''
    return f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {W} {H}" width="{W}" height="{H}">
  <defs>
    <linearGradient id="sky" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="{stops[0]}"/><stop offset="0.45" stop-color="{stops[1]}"/>
      <stop offset="0.8" stop-color="{stops[2]}"/><stop offset="1" stop-color="{stops[3]}"/>
    </linearGradient>
  </defs>
  <!-- tiles horizontally: clouds that cross an edge are drawn again on the other side -->
  <rect width="{W}" height="{H}" fill="url(#sky)"/>{star_group}
  {clouds}
</svg>
'''

open(D + 'bg_sky.svg', 'w').write(sky_svg(['#2f7fe0', '#6cc0ff', '#bfe8ff', '#ffeeb8']))
# Other times of day for the levels' looks (LevelLook.SkyTexture): a tint alone cannot turn blue into orange.
open(D + 'bg_sky_dawn.svg', 'w').write(sky_svg(['#5b6fc8', '#e9a0c0', '#ffc9a0', '#fff0c4'], '#fff4f0', '#f6d2d8'))
open(D + 'bg_sky_grey.svg', 'w').write(sky_svg(['#56657a', '#7f8da0', '#aab4c0', '#cfd5da'], '#e4e8ee', '#bac3cd'))
open(D + 'bg_sky_dusk.svg', 'w').write(sky_svg(['#3a2d6e', '#b8608a', '#f49a64', '#ffd49a'], '#ffd6c4', '#e9a3a6'))
open(D + 'bg_sky_night.svg', 'w').write(sky_svg(['#0b1236', '#1b2a5c', '#30497f', '#54689a'], '#7d8cb4', '#5e6c96', stars=90))

# ---- far hills: two hazy ridges, a ferris wheel and tents in the distance
def ridge(base, terms, step=16):
    pts = [(x, base + periodic(x, terms)) for x in range(0, W + 1, step)]
    return 'M0,' + f'{pts[0][1]:.1f} L' + ' L'.join(f'{x},{y:.1f}' for x, y in pts) + f' L{W},{H} L0,{H} Z'
def ferris(x, y, r):
    spokes = ''.join(f'<path d="M{x},{y} L{x + r*math.cos(a):.1f},{y + r*math.sin(a):.1f}"/>' for a in [k*math.pi/6 for k in range(12)])
    cabins = ''.join(f'<rect x="{x + r*math.cos(a) - 14:.1f}" y="{y + r*math.sin(a) - 4:.1f}" width="28" height="24" rx="6" fill="{c}"/>'
                     for a, c in zip([k*math.pi/6 for k in range(12)], ['#e86a7a', '#f2c15a', '#7a9be8'] * 4))
    return (f'<g stroke="#6d86b8" stroke-width="7" fill="none"><circle cx="{x}" cy="{y}" r="{r}"/>{spokes}'
            f'<path d="M{x - r*0.6:.1f},{y + r + 140:.1f} L{x},{y} L{x + r*0.6:.1f},{y + r + 140:.1f}" stroke-width="12"/></g>{cabins}')
def tent(x, y, s, c1, c2):
    stripes = ''.join(f'<path d="M{x},{y - 120*s:.1f} L{x - 110*s + i*44*s:.1f},{y:.1f} L{x - 88*s + i*44*s:.1f},{y:.1f} Z" fill="{c2}"/>' for i in range(0, 5, 2))
    return (f'<path d="M{x},{y - 120*s:.1f} L{x - 110*s:.1f},{y:.1f} L{x + 110*s:.1f},{y:.1f} Z" fill="{c1}"/>{stripes}'
            f'<path d="M{x},{y - 120*s:.1f} L{x},{y - 160*s:.1f} L{x + 30*s:.1f},{y - 148*s:.1f} L{x},{y - 138*s:.1f}" fill="{c2}" stroke="{c2}" stroke-width="3"/>')
far_terms = [(2, 40, 0.3), (3, 28, 1.7), (5, 14, 0.9), (9, 6, 2.1)]
near_terms = [(3, 36, 2.2), (4, 22, 0.4), (7, 12, 1.1), (11, 5, 0.2)]
hills = f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {W} {H}" width="{W}" height="{H}">
  <defs>
    <linearGradient id="far" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#8fb8e8"/><stop offset="1" stop-color="#b9d6f2"/>
    </linearGradient>
    <linearGradient id="mid" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#79b86a"/><stop offset="1" stop-color="#9ccf86"/>
    </linearGradient>
  </defs>
  <!-- transparent above the ridges; tiles horizontally -->
  <path d="{ridge(1230, far_terms)}" fill="url(#far)"/>
  {ferris(1420, 1160, 150)}
  {tent(560, 1318, 1.0, '#e8a0aa', '#f6d7db')}{tent(760, 1328, 0.7, '#a8bde8', '#e0e8f8')}
  <path d="{ridge(1400, near_terms)}" fill="url(#mid)" stroke="#5a8f4e" stroke-width="6"/>
</svg>
'''
open(D + 'bg_hills_far.svg', 'w').write(hills)

# ---- near town and trees
def house(x, base, w, h, wall, roof):
    rh = w * 0.55
    win = ''.join(f'<rect x="{x + w*fx - 16:.1f}" y="{base - h*fy:.1f}" width="32" height="38" rx="4" fill="#ffe9a0" stroke="{INK}" stroke-width="5"/>'
                  for fx in (0.3, 0.7) for fy in ((0.8, 0.45) if h > 200 else (0.7,)))
    return (f'<rect x="{x}" y="{base - h}" width="{w}" height="{h + 40}" fill="{wall}" stroke="{INK}" stroke-width="7"/>'
            f'<path d="M{x - 18},{base - h} L{x + w/2:.1f},{base - h - rh:.1f} L{x + w + 18},{base - h} Z" fill="{roof}" stroke="{INK}" stroke-width="7" stroke-linejoin="round"/>'
            f'<rect x="{x + w/2 - 22:.1f}" y="{base - 76}" width="44" height="76" rx="20" fill="#8a4a25" stroke="{INK}" stroke-width="5"/>' + win)
def tree(x, base, s):
    return (f'<rect x="{x - 14*s:.1f}" y="{base - 120*s:.1f}" width="{28*s:.1f}" height="{124*s:.1f}" fill="#8a4a25" stroke="{INK}" stroke-width="6"/>'
            f'<circle cx="{x:.1f}" cy="{base - 170*s:.1f}" r="{80*s:.1f}" fill="#4fae3c" stroke="{INK}" stroke-width="7"/>'
            f'<circle cx="{x - 40*s:.1f}" cy="{base - 130*s:.1f}" r="{50*s:.1f}" fill="#4fae3c" stroke="{INK}" stroke-width="7"/>'
            f'<circle cx="{x + 44*s:.1f}" cy="{base - 128*s:.1f}" r="{52*s:.1f}" fill="#4fae3c" stroke="{INK}" stroke-width="7"/>'
            f'<circle cx="{x - 24*s:.1f}" cy="{base - 190*s:.1f}" r="{22*s:.1f}" fill="#8fe05a" opacity="0.8"/>')
def big_tent(x, base):
    s = ''
    for i in range(6):
        c = '#e8322f' if i % 2 == 0 else '#fff4e0'
        s += f'<path d="M{x},{base - 330} L{x - 210 + i*70},{base - 150} L{x - 140 + i*70},{base - 150} Z" fill="{c}"/>'
        s += f'<rect x="{x - 210 + i*70}" y="{base - 150}" width="70" height="150" fill="{c}"/>'
    return (s + f'<path d="M{x},{base - 330} L{x - 210},{base - 150} L{x - 210},{base} L{x + 210},{base} L{x + 210},{base - 150} Z" fill="none" stroke="{INK}" stroke-width="8" stroke-linejoin="round"/>'
            f'<path d="M{x - 210},{base - 150} L{x + 210},{base - 150}" stroke="{INK}" stroke-width="6"/>'
            f'<path d="M{x - 40},{base} L{x - 40},{base - 110} Q{x},{base - 140} {x + 40},{base - 110} L{x + 40},{base} Z" fill="#2b1b33"/>'
            f'<path d="M{x},{base - 330} L{x},{base - 400}" stroke="{INK}" stroke-width="8"/>'
            f'<path d="M{x},{base - 400} L{x + 60},{base - 382} L{x},{base - 364} Z" fill="#ffd23f" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>')
def bunting(x0, x1, y, sag):
    flags = ''
    n = int((x1 - x0) / 46)
    cols = ['#e8322f', '#ffd23f', '#2f7fe0', '#4fae3c']
    for i in range(n):
        t = (i + 0.5) / n
        x = x0 + (x1 - x0) * t
        yy = y + sag * 4 * t * (1 - t)
        flags += f'<path d="M{x - 16:.1f},{yy:.1f} L{x + 16:.1f},{yy:.1f} L{x:.1f},{yy + 34:.1f} Z" fill="{cols[i % 4]}" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>'
    return f'<path d="M{x0},{y} Q{(x0 + x1) / 2},{y + 2 * sag} {x1},{y}" fill="none" stroke="{INK}" stroke-width="4"/>' + flags
base = 1700
town = ''
town += tree(40, base, 1.1) + tree(2048 + 40, base, 1.1)
town += house(150, base, 220, 260, '#ffe0b0', '#e8322f')
town += house(420, base, 180, 190, '#bfe3ff', '#2f7fe0')
town += tree(690, base, 0.9)
town += big_tent(1000, base)
town += bunting(1210, 1500, base - 250, 40)
town += house(1290, base, 200, 300, '#ffd0d8', '#7a3fc4')
town += tree(1590, base, 1.2)
town += house(1700, base, 200, 220, '#fff1a8', '#e86a1a')
town += bunting(1900, 2048 + 150, base - 260, 44) + bunting(1900 - 2048, 150, base - 260, 44)
lawn_edge = ' '.join(f'L{x},{base + 10*math.sin(2*math.pi*x/W*6):.1f}' for x in range(0, W + 1, 32))
near = f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {W} {H}" width="{W}" height="{H}">
  <defs>
    <linearGradient id="lawn" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#6cc24a"/><stop offset="1" stop-color="#3f8f2c"/>
    </linearGradient>
  </defs>
  <!-- transparent above the roofs; tiles horizontally (the tree and bunting at the seam are drawn on both sides) -->
  {town}
  <path d="M0,{base} {lawn_edge} L{W},{H} L0,{H} Z" fill="url(#lawn)"/>
  <path d="M0,{base} {lawn_edge}" fill="none" stroke="{INK}" stroke-width="7"/>
  <path d="M0,{base + 70} L{W},{base + 70}" stroke="#8fe05a" stroke-width="10" opacity="0.4" stroke-dasharray="40 60"/>
</svg>
'''
open(D + 'bg_town_near.svg', 'w').write(near)
