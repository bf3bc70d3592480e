# A bold rounded stroke lettering: each glyph is a centre line in a box 10 high, drawn as a
# thick round-capped stroke over a thicker dark one, so text needs no font at run time.
G = {
 'A': (6, 'M0,10 L3,0 L6,10 M1.1,6.6 L4.9,6.6'),
 'B': (6, 'M0,10 L0,0 L3.2,0 Q5.8,0 5.8,2.5 Q5.8,5 3.2,5 L0,5 M3.2,5 Q6.2,5 6.2,7.5 Q6.2,10 3.2,10 L0,10'),
 'C': (6, 'M6,1.6 Q5,0 3.2,0 Q0,0 0,5 Q0,10 3.2,10 Q5,10 6,8.4'),
 'D': (6, 'M0,0 L0,10 L2.4,10 Q6,10 6,5 Q6,0 2.4,0 Z'),
 'E': (5.5, 'M5.5,0 L0,0 L0,10 L5.5,10 M0,5 L4.2,5'),
 'F': (5.5, 'M5.5,0 L0,0 L0,10 M0,5 L4.2,5'),
 'G': (6.2, 'M6,1.6 Q5,0 3.2,0 Q0,0 0,5 Q0,10 3.2,10 Q6.2,10 6.2,6 L3.6,6'),
 'H': (6, 'M0,0 L0,10 M6,0 L6,10 M0,5 L6,5'),
 'I': (0, 'M0,0 L0,10'),
 'J': (5, 'M5,0 L5,7 Q5,10 2.5,10 Q0,10 0,7.5'),
 'K': (6, 'M0,0 L0,10 M6,0 L0,6 M2,4.6 L6,10'),
 'L': (5.2, 'M0,0 L0,10 L5.2,10'),
 'M': (7.4, 'M0,10 L0,0 L3.7,6 L7.4,0 L7.4,10'),
 'N': (6, 'M0,10 L0,0 L6,10 L6,0'),
 'O': (6.4, 'M3.2,0 A3.2,5 0 0 1 3.2,10 A3.2,5 0 0 1 3.2,0 Z'),
 'Q': (6.4, 'M3.2,0 A3.2,5 0 0 1 3.2,10 A3.2,5 0 0 1 3.2,0 Z M3.8,7 L6.6,10.4'),
 'P': (6, 'M0,10 L0,0 L3.4,0 Q6,0 6,2.8 Q6,5.6 3.4,5.6 L0,5.6'),
 'R': (6, 'M0,10 L0,0 L3.4,0 Q6,0 6,2.8 Q6,5.6 3.4,5.6 L0,5.6 M3,5.6 L6,10'),
 'S': (6, 'M5.8,1.5 Q5,0 3,0 Q0.2,0 0.2,2.6 Q0.2,4.6 3,5 Q5.8,5.4 5.8,7.5 Q5.8,10 3,10 Q1,10 0,8.5'),
 'T': (6, 'M0,0 L6,0 M3,0 L3,10'),
 'U': (6, 'M0,0 L0,7 Q0,10 3,10 Q6,10 6,7 L6,0'),
 'V': (6.4, 'M0,0 L3.2,10 L6.4,0'),
 'W': (8, 'M0,0 L2,10 L4,3.4 L6,10 L8,0'),
 'X': (6, 'M0,0 L6,10 M6,0 L0,10'),
 'Y': (6, 'M0,0 L3,5 L6,0 M3,5 L3,10'),
 'Z': (6, 'M0,0 L6,0 L0,10 L6,10'),
 '0': (5.6, 'M2.8,0 A2.8,5 0 0 1 2.8,10 A2.8,5 0 0 1 2.8,0 Z'),
 '1': (3, 'M0,2 L3,0 L3,10'),
 '2': (6, 'M0.3,2 Q1,0 3,0 Q6,0 6,3 Q6,5 3,7 L0,10 L6,10'),
 '3': (6, 'M0.3,1.2 Q1.5,0 3,0 Q5.8,0 5.8,2.5 Q5.8,5 3,5 Q6,5 6,7.5 Q6,10 3,10 Q1,10 0,8.6'),
 '4': (6, 'M4.5,10 L4.5,0 L0,7 L6,7'),
 '5': (6, 'M5.5,0 L0.5,0 L0,4.5 Q1.5,3.8 3,3.8 Q6,3.8 6,6.9 Q6,10 3,10 Q1,10 0,8.5'),
 '6': (6, 'M5.5,1 Q4.5,0 3,0 Q0,0 0,5.5 Q0,10 3,10 Q6,10 6,7 Q6,4 3,4 Q1,4 0,5.5'),
 '7': (6, 'M0,0 L6,0 L2.5,10'),
 '8': (6, 'M3,5 Q0.3,5 0.3,2.5 Q0.3,0 3,0 Q5.7,0 5.7,2.5 Q5.7,5 3,5 Q0,5 0,7.5 Q0,10 3,10 Q6,10 6,7.5 Q6,5 3,5 Z'),
 '9': (6, 'M6,4.5 Q5,6 3,6 Q0,6 0,3 Q0,0 3,0 Q6,0 6,4.5 Q6,10 3,10 Q1.5,10 0.5,9'),
 '!': (0, 'M0,0 L0,6.4 M0,9.9 L0,10'),
 '+': (5, 'M0,5 L5,5 M2.5,2.5 L2.5,7.5'),
 '-': (4, 'M0,5 L4,5'),
 ' ': (3, ''),
}
UMLAUT = {'Ä': 'A', 'Ö': 'O', 'Ü': 'U'}

def layout(text, weight=2.2, spacing=1.6):
    """Returns (list of (x, glyph path), total width) in glyph units (cap height 10)."""
    x = 0.0
    out = []
    for ch in text:
        base = UMLAUT.get(ch, ch)
        w, d = G[base]
        if ch in UMLAUT:
            d += f' M{w*0.25:.2f},-2.6 L{w*0.25:.2f},-2.5 M{w*0.75:.2f},-2.6 L{w*0.75:.2f},-2.5'
        out.append((x, d))
        x += w + weight + spacing
    return out, x - weight - spacing

def text_svg(text, x, y, height, fill, ink='#2b1b33', weight=2.2, outline=1.6, spacing=1.6, anchor='middle',
             shadow=None, highlight=True, rotate_each=None):
    """SVG fragment: `text` with its cap line at y (top) and its anchor at x, `height` pixels tall."""
    glyphs, width = layout(text, weight, spacing)
    s = height / 10.0
    x0 = x - (width * s / 2 if anchor == 'middle' else 0)
    layers = []
    def group(stroke, sw, dx=0, dy=0):
        g = []
        for i, (gx, d) in enumerate(glyphs):
            if not d: continue
            rot = ''
            if rotate_each:
                gw = G[UMLAUT.get(text[i], text[i])][0]
                rot = f' rotate({rotate_each[i % len(rotate_each)]} {gw/2:.2f} 5)'
            g.append(f'<path transform="translate({gx:.2f} 0){rot}" d="{d}"/>')
        return (f'<g transform="translate({x0 + dx:.1f} {y + dy:.1f}) scale({s:.4f})" fill="none" stroke="{stroke}" '
                f'stroke-width="{sw}" stroke-linecap="round" stroke-linejoin="round">' + ''.join(g) + '</g>')
    if shadow:
        layers.append(group(shadow, weight + 2 * outline, 0, height * 0.09))
    layers.append(group(ink, weight + 2 * outline))
    layers.append(group(fill, weight))
    if highlight:
        layers.append(group('#ffffff', weight * 0.28, -height * 0.012, -height * 0.03).replace('<g ', '<g opacity="0.55" ', 1))
    return '\n  '.join(layers), width * s
