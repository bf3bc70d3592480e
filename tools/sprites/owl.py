import os, math
from paths import sprites
OUT = sprites('owl', '')
INK = '#2b1b33'

DEFS = f'''<defs>
  <radialGradient id="body" cx="0.38" cy="0.3" r="0.8">
    <stop offset="0" stop-color="#e8964a"/><stop offset="0.6" stop-color="#c46a30"/><stop offset="1" stop-color="#8e4620"/>
  </radialGradient>
  <linearGradient id="belly" x1="0" y1="0" x2="0" y2="1">
    <stop offset="0" stop-color="#fff3d6"/><stop offset="1" stop-color="#f1c27a"/>
  </linearGradient>
  <linearGradient id="wing" x1="0" y1="0" x2="1" y2="1">
    <stop offset="0" stop-color="#c0692d"/><stop offset="1" stop-color="#7d3a18"/>
  </linearGradient>
  <linearGradient id="farwing" x1="0" y1="0" x2="1" y2="1">
    <stop offset="0" stop-color="#8a4520"/><stop offset="1" stop-color="#5e2a12"/>
  </linearGradient>
  <radialGradient id="iris" cx="0.4" cy="0.35" r="0.7">
    <stop offset="0" stop-color="#ffe066"/><stop offset="1" stop-color="#f29a00"/>
  </radialGradient>
  <linearGradient id="beak" x1="0" y1="0" x2="0" y2="1">
    <stop offset="0" stop-color="#ffb13b"/><stop offset="1" stop-color="#e0620b"/>
  </linearGradient>
</defs>'''

# wing in local coordinates: shoulder at the origin, the wing reaching backwards (to -x)
WING = ('M4,-12 C-22,-44 -78,-46 -104,-16 C-92,-10 -96,0 -84,4 C-80,14 -68,12 -62,18 '
        'C-56,28 -44,26 -38,30 C-26,34 -10,26 4,14 Z')
WING_LINES = 'M-30,-8 C-44,-2 -52,6 -58,14 M-54,-20 C-66,-12 -74,-4 -80,2 M-12,0 C-22,8 -30,16 -36,24'

def wing(x, y, angle, far=False, scale=1.0):
    fill = 'url(#farwing)' if far else 'url(#wing)'
    lines = '' if far else f'<path d="{WING_LINES}" fill="none" stroke="#6a2f12" stroke-width="4" stroke-linecap="round"/>'
    return (f'<g transform="translate({x},{y}) rotate({-0+angle}) scale({scale})">'
            f'<path d="{WING}" fill="{fill}" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>{lines}</g>')

FOLDED = ('<path d="M96,112 C70,120 58,160 70,196 C74,206 84,212 96,206 C114,196 122,160 118,128 C116,116 106,108 96,112 Z" '
          'fill="url(#wing)" stroke="{ink}" stroke-width="6" stroke-linejoin="round"/>'
          '<path d="M84,140 C80,156 80,172 84,188 M100,132 C98,150 98,168 102,186" fill="none" stroke="#6a2f12" stroke-width="4" stroke-linecap="round"/>').format(ink=INK)

def eye(cx, cy, r, kind, look=(3, 0)):
    s = f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="#ffffff" stroke="{INK}" stroke-width="5"/>'
    if kind in ('open', 'wide'):
        ir = r * (0.72 if kind == 'open' else 0.5)
        pr = r * (0.46 if kind == 'open' else 0.24)
        ix, iy = cx + look[0], cy + look[1]
        s += f'<circle cx="{ix}" cy="{iy}" r="{ir:.1f}" fill="url(#iris)"/>'
        s += f'<circle cx="{ix}" cy="{iy}" r="{pr:.1f}" fill="{INK}"/>'
        s += f'<circle cx="{ix - pr*0.55:.1f}" cy="{iy - pr*0.6:.1f}" r="{max(3.0, pr*0.42):.1f}" fill="#ffffff"/>'
    elif kind == 'closed':
        s = f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="#f7d9a6" stroke="{INK}" stroke-width="5"/>'
        s += f'<path d="M{cx-r*0.7:.1f},{cy+2} Q{cx},{cy+r*0.6:.1f} {cx+r*0.7:.1f},{cy+2}" fill="none" stroke="{INK}" stroke-width="5" stroke-linecap="round"/>'
    elif kind == 'x':
        d = r * 0.5
        s += (f'<path d="M{cx-d:.1f},{cy-d:.1f} L{cx+d:.1f},{cy+d:.1f} M{cx+d:.1f},{cy-d:.1f} L{cx-d:.1f},{cy+d:.1f}" '
              f'stroke="{INK}" stroke-width="6" stroke-linecap="round"/>')
    elif kind == 'spiral':
        pts = []
        for i in range(0, 46):
            a = i * 0.42
            rr = r * 0.72 * i / 45
            pts.append(f'{cx + rr*math.cos(a):.1f},{cy + rr*math.sin(a):.1f}')
        s += f'<polyline points="{" ".join(pts)}" fill="none" stroke="{INK}" stroke-width="4" stroke-linecap="round"/>'
    return s

def feet(kind):
    if kind == 'tucked':
        return (f'<path d="M122,214 l-6,10 M130,216 l0,11 M138,214 l6,10" stroke="{INK}" stroke-width="9" stroke-linecap="round"/>'
                f'<path d="M122,214 l-6,10 M130,216 l0,11 M138,214 l6,10" stroke="#ff9a1f" stroke-width="4" stroke-linecap="round"/>')
    if kind == 'forward':
        leg = 'M134,206 L160,228 M160,228 l14,-2 M160,228 l10,8 M160,228 l0,12'
    elif kind == 'down':
        leg = 'M128,208 L132,236 M132,236 l12,4 M132,236 l-10,4 M132,236 l4,10'
    else:  # perched: toes on the ground line at y=246
        leg = ('M112,210 L110,240 M110,240 l-12,6 M110,240 l0,7 M110,240 l12,6 '
               'M148,210 L150,240 M150,240 l-12,6 M150,240 l2,7 M150,240 l14,5')
    return (f'<path d="{leg}" fill="none" stroke="{INK}" stroke-width="11" stroke-linecap="round" stroke-linejoin="round"/>'
            f'<path d="{leg}" fill="none" stroke="#ff9a1f" stroke-width="5" stroke-linecap="round" stroke-linejoin="round"/>')

def owl(name, near_angle=None, far_angle=None, eyes='open', feet_kind='tucked', tilt=0, beak_open=False,
        stars=False, near_scale=1.0, scale=1.0, squash=1.0, look=(3, 0), brows=False):
    parts = []
    if far_angle is not None:
        parts.append(wing(150, 118, far_angle + 8, far=True, scale=0.85))
    # tail feathers
    parts.append(f'<path d="M62,176 L30,196 L44,200 L30,214 L60,206 L70,196 Z" fill="url(#farwing)" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>')
    parts.append(feet(feet_kind))
    # ear tufts
    parts.append(f'<path d="M104,70 L96,30 L130,58 Z" fill="#a85527" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>')
    parts.append(f'<path d="M168,60 L196,26 L194,72 Z" fill="#a85527" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>')
    # body
    parts.append(f'<ellipse cx="128" cy="140" rx="86" ry="{82*squash:.1f}" fill="url(#body)" stroke="{INK}" stroke-width="7"/>')
    # belly with feather scallops
    parts.append(f'<path d="M112,150 C108,196 132,220 160,214 C196,204 206,168 198,140 C176,150 140,156 112,150 Z" fill="url(#belly)" stroke="{INK}" stroke-width="4"/>')
    for (x, y) in [(140, 170), (162, 168), (184, 162), (150, 190), (172, 188), (160, 206)]:
        parts.append(f'<path d="M{x-8},{y} q8,9 16,0" fill="none" stroke="#d9964a" stroke-width="3.5" stroke-linecap="round"/>')
    # facial disc
    parts.append(f'<path d="M112,104 C112,74 146,66 160,84 C176,66 214,74 212,104 C214,132 188,144 162,134 C138,146 110,134 112,104 Z" fill="#f9dfae" stroke="{INK}" stroke-width="5"/>')
    parts.append(eye(139, 104, 22, eyes, look))
    parts.append(eye(186, 104, 20, eyes, look))
    if brows:
        parts.append(f'<path d="M118,74 L152,84 M172,84 L204,72" stroke="{INK}" stroke-width="6" stroke-linecap="round"/>')
    # beak
    if beak_open:
        parts.append(f'<path d="M152,128 L172,124 L162,142 Z" fill="url(#beak)" stroke="{INK}" stroke-width="4.5" stroke-linejoin="round"/>')
        parts.append(f'<path d="M154,146 L168,146 L161,156 Z" fill="#e0620b" stroke="{INK}" stroke-width="4.5" stroke-linejoin="round"/>')
    else:
        parts.append(f'<path d="M150,124 L174,124 L162,148 Z" fill="url(#beak)" stroke="{INK}" stroke-width="4.5" stroke-linejoin="round"/>')
    # cheek blush
    parts.append('<ellipse cx="122" cy="130" rx="9" ry="5" fill="#ff6f61" opacity="0.45"/>')
    parts.append('<ellipse cx="204" cy="128" rx="7" ry="4.5" fill="#ff6f61" opacity="0.45"/>')
    if near_angle is None:
        parts.append(FOLDED)
    else:
        parts.append(wing(100, 128, near_angle, scale=near_scale))
    star_svg = ''
    if stars:
        a = math.radians(tilt)
        hx, hy = 160 - 128, 100 - 140
        ox, oy = (hx*math.cos(a) - hy*math.sin(a)) * scale, (hx*math.sin(a) + hy*math.cos(a)) * scale
        n = math.hypot(ox, oy); ux, uy = ox / n, oy / n
        cx, cy = 128 + ox + ux * 46 * scale, 140 + oy + uy * 46 * scale
        for (x, y, r) in [(cx - uy * 56, cy + ux * 56, 13), (cx, cy, 11), (cx + uy * 56, cy - ux * 56, 13)]:
            pts = []
            for i in range(10):
                a = -math.pi/2 + i * math.pi/5
                rr = r if i % 2 == 0 else r*0.45
                pts.append(f'{x + rr*math.cos(a):.1f},{y + rr*math.sin(a):.1f}')
            star_svg += (f'<polygon points="{" ".join(pts)}" fill="#ffd23f" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>')
    body = '\n  '.join(parts)
    svg = (f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 256 256" width="256" height="256">\n{DEFS}\n'
           f'<g transform="translate(128 140) scale({scale}) rotate({tilt}) translate(-128 -140)">\n  {body}\n</g>\n{star_svg}\n</svg>\n')
    open(os.path.join(OUT, name + '.svg'), 'w').write(svg)

# flap list: frame 0 is also the gliding pose
for i, a in enumerate([12, 55, 28, -12, -48, -22]):
    owl(f'owl_flap_{i}', near_angle=a, far_angle=a + 10)
# landing list: the last frame is the perched pose; played backwards for take-off
owl('owl_land_0', near_angle=70, far_angle=78, feet_kind='forward', tilt=-12, look=(2, 4))
owl('owl_land_1', near_angle=40, far_angle=50, feet_kind='down', tilt=-6, look=(2, 4))
owl('owl_land_2', near_angle=-40, far_angle=None, feet_kind='perched', near_scale=0.8, squash=0.97)
owl('owl_land_3', near_angle=None, far_angle=None, feet_kind='perched')
# dying list: shocked, dizzy, knocked out
owl('owl_die_0', near_angle=80, far_angle=85, eyes='wide', beak_open=True, tilt=14, brows=True, scale=0.95)
owl('owl_die_1', near_angle=20, far_angle=40, eyes='spiral', beak_open=True, tilt=70, scale=0.9)
owl('owl_die_2', near_angle=-30, far_angle=None, eyes='x', beak_open=True, tilt=200, stars=True, scale=0.84)
owl('owl_blink', near_angle=None, far_angle=None, feet_kind='perched', eyes='closed')

# the window and store icon: the gliding owl on a round sky tile
flap0 = open(os.path.join(OUT, 'owl_flap_0.svg')).read()
inner = flap0.split('</defs>', 1)[1].rsplit('</svg>', 1)[0]
defs_only = flap0.split('<defs>', 1)[1].split('</defs>', 1)[0]
icon = f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 256 256" width="256" height="256">
<defs>{defs_only}
  <linearGradient id="tile" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#3d8bff"/><stop offset="1" stop-color="#8fd3ff"/></linearGradient>
</defs>
<rect x="6" y="6" width="244" height="244" rx="56" fill="url(#tile)" stroke="{INK}" stroke-width="8"/>
<ellipse cx="128" cy="214" rx="90" ry="16" fill="#ffffff" opacity="0.35"/>
<g transform="translate(132 124) scale(0.82) translate(-128 -132)">{inner}</g>
</svg>
'''
open(os.path.join(OUT, '..', 'ui', 'app_icon.svg'), 'w').write(icon)
