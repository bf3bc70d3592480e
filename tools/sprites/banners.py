import math
from font import text_svg, layout
def fit(text, h, maxw, weight=2.6, spacing=1.2):
    return min(h, maxw / layout(text, weight, spacing)[1] * 10)
from paths import sprites
D = sprites('ui', '')
INK = '#2b1b33'
def tree(x, y, s):
    return (f'<rect x="{x-8*s:.0f}" y="{y-20*s:.0f}" width="{16*s:.0f}" height="{40*s:.0f}" fill="#8a4a25" stroke="{INK}" stroke-width="5"/>'
            f'<path d="M{x},{y-110*s:.0f} L{x+46*s:.0f},{y-20*s:.0f} L{x-46*s:.0f},{y-20*s:.0f} Z" fill="#4fae3c" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>')
def castle(x, y):
    return (f'<path d="M{x-50},{y} L{x-50},{y-90} L{x-34},{y-90} L{x-34},{y-76} L{x-18},{y-76} L{x-18},{y-90} L{x+18},{y-90} L{x+18},{y-76} L{x+34},{y-76} L{x+34},{y-90} L{x+50},{y-90} L{x+50},{y} Z" fill="#d8dee8" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
            f'<path d="M{x-14},{y} L{x-14},{y-30} A14,14 0 0 1 {x+14},{y-30} L{x+14},{y} Z" fill="{INK}"/>'
            f'<path d="M{x},{y-90} L{x},{y-130} L{x+30},{y-120} L{x},{y-110}" fill="#ffd23f" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>')
def rocket(x, y):
    return (f'<path d="M{x},{y-120} C{x+30},{y-90} {x+30},{y-40} {x+22},{y-10} L{x-22},{y-10} C{x-30},{y-40} {x-30},{y-90} {x},{y-120} Z" fill="#ffffff" stroke="{INK}" stroke-width="6"/>'
            f'<circle cx="{x}" cy="{y-70}" r="12" fill="#6cc8ff" stroke="{INK}" stroke-width="5"/>'
            f'<path d="M{x-22},{y-40} L{x-40},{y} L{x-20},{y-10} Z M{x+22},{y-40} L{x+40},{y} L{x+20},{y-10} Z" fill="#e8322f" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>'
            f'<path d="M{x-12},{y-8} Q{x},{y+40} {x+12},{y-8} Z" fill="#ffc21a" stroke="{INK}" stroke-width="4"/>')
def gems(x, y, c):
    out = ''
    for dx, dy, s in [(-40, -40, 1.0), (20, -80, 0.8), (40, -20, 0.9)]:
        cx, cy = x + dx, y + dy
        out += f'<path d="M{cx},{cy-26*s:.0f} L{cx+22*s:.0f},{cy} L{cx},{cy+26*s:.0f} L{cx-22*s:.0f},{cy} Z" fill="{c}" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>'
    return out
def umbrella(x, y):
    return (f'<path d="M{x-70},{y-60} A70,60 0 0 1 {x+70},{y-60} Q{x+47},{y-74} {x+23},{y-60} Q{x},{y-74} {x-23},{y-60} Q{x-47},{y-74} {x-70},{y-60} Z" fill="#8a3fe0" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
            f'<path d="M{x},{y-120} L{x},{y-10} Q{x},{y+6} {x+14},{y+4}" fill="none" stroke="{INK}" stroke-width="7" stroke-linecap="round"/>'
            f'<path d="M{x},{y-120} L{x-23},{y-60} M{x},{y-120} L{x+23},{y-60}" stroke="{INK}" stroke-width="4"/>')
BANNERS = [
    ('banner_pumblewood', ['PUMBLEWOOD'], ('#7be04a', '#2d8a2a'), lambda: tree(80, 250, 1.2) + tree(140, 256, 0.9)),
    ('banner_quintaro', ['QUINTARO'], ('#d08cff', '#5a2aa8'), lambda: castle(110, 250)),
    ('banner_vellicor', ['VELLICOR'], ('#6cc8ff', '#174a9c'), lambda: rocket(110, 250)),
    ('banner_zandrop3', ['ZANDROP 3'], ('#5fe0d0', '#117a8a'), lambda: gems(110, 250, '#ff5ad0')),
    ('banner_fennricombrelux', ['FENNRIC', 'OMBRELUX'], ('#ffc04d', '#c45a00'), lambda: umbrella(110, 250)),
    ('banner_zandrop2', ['ZANDROP 2'], ('#ff9a8a', '#b80f2a'), lambda: gems(110, 250, '#ffd23f')),
]
for name, lines, (top, bottom), art in BANNERS:
    texts = ''
    if len(lines) == 1:
        h = fit(lines[0], 64, 370)
        t, w = text_svg(lines[0], 418, 150 - h / 2, h, '#ffffff', weight=2.6, outline=1.5, spacing=1.2)
        texts = t
    else:
        h = min(fit(lines[0], 56, 370), fit(lines[1], 56, 370))
        t1, _ = text_svg(lines[0], 418, 150 - h * 1.25, h, '#ffffff', weight=2.6, outline=1.5, spacing=1.2)
        t2, _ = text_svg(lines[1], 418, 150 + h * 0.25, h, '#ffd23f', weight=2.6, outline=1.5, spacing=1.2)
        texts = t1 + t2
    svg = f'''<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 640 300" width="640" height="300">
<defs><linearGradient id="bg" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient></defs>
  <!-- promotion banner of another game of the maker; opens its page when touched -->
  <rect x="8" y="8" width="624" height="284" rx="40" fill="url(#bg)" stroke="{INK}" stroke-width="9"/>
  <path d="M40,40 L600,40" stroke="#ffffff" stroke-width="10" stroke-linecap="round" opacity="0.35"/>
  <circle cx="110" cy="186" r="84" fill="#ffffff" opacity="0.25"/>
  {art()}
  {texts}
</svg>
'''
    open(D + name + '.svg', 'w').write(svg)
