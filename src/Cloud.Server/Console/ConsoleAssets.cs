/*
 * Supplies the browser half of the operator console as two constant strings, so serving them reads
 * no file. The style sheet selects on element names and on classes such as badge, notice and
 * current. The script finds its work through markup: checkboxes named ids, the attributes
 * data-select-all and data-confirm, time elements with a datetime, and the element whose id is
 * queue. The two meet in the class current, which the script toggles on a table row and the style
 * sheet outlines. Pages must keep these names, because a mismatch raises no C# error: the styling
 * or behaviour simply does not happen.
 */
namespace PairMint.Cloud.Server.OperatorConsole;

/// <summary>The console's style sheet and its one small script, served from memory.</summary>
public static class ConsoleAssets
{
    /// <summary>
    /// Order matters here, since of two rules with equal specificity the later one wins. The badge,
    /// notice, th and input colours are first given as fixed values and further down again as
    /// variables, which lets the dark block recolour them by redefining variables alone: the ok
    /// badge goes from #dcf5ec to #12392d through --ok-bg. The dark block must stay below the first
    /// :root. It restates plain buttons because --violet turns pale there, for links, while button
    /// text stays white. Below 600px the second column of a settings table is hidden, so nothing
    /// essential on a phone belongs in it.
    /// </summary>
    public const string Css = """
        :root { --ink: #1f1a33; --muted: #615b78; --line: #ddd8ec; --bg: #f7f5fc; --card: #fff; --violet: #5b3fd1; --violet-dark: #432aa8;
                --mint: #13775b; --red: #b02a3f; --amber: #7a4d00; --focus: #1f1a33; --head: #f1eefa; --stripe: #fbfaff;
                --ok-bg: #dcf5ec; --ok-ink: #0e5a44; --flag-bg: #fde3e7; --flag-ink: #8c1f31; --warn-bg: #fdf0d8; --warn-ink: #6b4400; --input: #fff;
                color-scheme: light dark; font-family: "Nunito", "DejaVu Sans", system-ui, sans-serif; }
        * { box-sizing: border-box; }
        body { margin: 0; background: var(--bg); color: var(--ink); font-size: 15px; line-height: 1.45; }
        .skip { position: absolute; left: -999px; } .skip:focus { left: 8px; top: 8px; background: #fff; padding: 6px 10px; z-index: 2; }
        header { display: flex; align-items: center; gap: 24px; padding: 10px 24px; background: var(--violet-dark); color: #fff; flex-wrap: wrap; }
        .brand { font-size: 18px; letter-spacing: .3px; } .brand b { color: #9ff0d4; }
        nav { display: flex; gap: 4px; flex-wrap: wrap; flex: 1; }
        nav a { color: #e8e3ff; text-decoration: none; padding: 6px 10px; border-radius: 6px; }
        nav a:hover { background: rgba(255,255,255,.12); } nav a[aria-current="page"] { background: #fff; color: var(--violet-dark); font-weight: 700; }
        .signout button.quiet { color: #fff; border-color: rgba(255,255,255,.6); } .signout button.quiet:hover { background: rgba(255,255,255,.14); }
        main { max-width: 1440px; margin: 0 auto; padding: 20px 24px 60px; }
        h1 { font-size: 24px; margin: 6px 0 16px; } h2 { font-size: 18px; margin: 28px 0 10px; }
        a { color: var(--violet); } a:focus-visible, button:focus-visible, input:focus-visible, select:focus-visible, textarea:focus-visible, summary:focus-visible {
            outline: 3px solid var(--focus); outline-offset: 2px; }
        .table { overflow-x: auto; background: var(--card); border: 1px solid var(--line); border-radius: 10px; }
        table { border-collapse: collapse; width: 100%; } caption { text-align: left; padding: 10px 12px; font-weight: 700; color: var(--muted); }
        th, td { text-align: left; padding: 8px 10px; border-top: 1px solid var(--line); vertical-align: top; font-size: 14px; overflow-wrap: break-word; }
        td:first-child, th:first-child { overflow-wrap: normal; } td .num, td time { white-space: nowrap; }
        th { white-space: nowrap; background: #f1eefa; font-size: 13px; text-transform: uppercase; letter-spacing: .4px; color: var(--muted); }
        tbody tr:nth-child(even) { background: #fbfaff; } td.num, th.num, td:has(> .num), th:has(> .num) { text-align: right; font-variant-numeric: tabular-nums; }
        td.empty { color: var(--muted); text-align: center; padding: 24px; }
        .badge { display: inline-block; max-width: 16em; padding: 1px 8px; border-radius: 10px; font-size: 12px; font-weight: 700; background: #ece8f9; color: var(--violet-dark); margin: 1px 2px 1px 0; }
        .badge.ok { background: #dcf5ec; color: #137257; } .badge.flag { background: #fde3e7; color: var(--red); } .badge.warn { background: #fdf0d8; color: var(--amber); }
        .notice { padding: 10px 14px; border-radius: 8px; background: #dcf5ec; color: #0f5c46; border: 1px solid #b7e8d6; }
        .notice.error { background: #fde3e7; color: #8c1f31; border-color: #f6c1ca; }
        form.inline { display: inline; } .filters, .actions, .card { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 12px 14px; margin: 12px 0; }
        .filters { display: flex; gap: 12px; align-items: end; flex-wrap: wrap; }
        label { display: flex; flex-direction: column; gap: 4px; font-size: 13px; color: var(--muted); font-weight: 700; }
        label.check { flex-direction: row; align-items: center; gap: 8px; color: var(--ink); font-weight: 400; }
        input, select, textarea { font: inherit; padding: 6px 8px; border: 1px solid #c9c2e0; border-radius: 6px; background: #fff; color: var(--ink); min-width: 0; }
        input[type="checkbox"] { width: 18px; height: 18px; }
        button { font: inherit; font-weight: 700; padding: 7px 14px; border-radius: 7px; border: 1px solid var(--violet); background: var(--violet); color: #fff; cursor: pointer; }
        button:hover { background: var(--violet-dark); } button.quiet { background: transparent; color: var(--violet); } button.danger { background: var(--red); border-color: var(--red); }
        button.good { background: var(--mint); border-color: var(--mint); }
        .actions { display: flex; flex-wrap: wrap; gap: 10px; align-items: end; }
        .grid2 { display: grid; grid-template-columns: repeat(auto-fit, minmax(320px, 1fr)); gap: 16px; }
        dl.facts { display: grid; grid-template-columns: max-content 1fr; gap: 6px 16px; margin: 0; } dl.facts dt { color: var(--muted); font-weight: 700; }
        dl.facts dd { margin: 0; word-break: break-all; }
        a.stat { color: inherit; text-decoration: none; } a.stat:hover { border-color: var(--violet); }
        .stats { display: flex; gap: 12px; flex-wrap: wrap; } .stat { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 12px 16px; min-width: 170px; }
        .stat b { display: block; font-size: 24px; } .stat span { color: var(--muted); font-size: 13px; }
        .pager { display: flex; gap: 12px; margin: 12px 0; align-items: center; }
        figure.chart { background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 12px; margin: 12px 0; }
        figure.chart svg { width: 100%; height: auto; } .grid { stroke: #ece8f5; } .axis { font-size: 11px; fill: var(--muted); }
        rect.earned, .key.earned { fill: #6f55e0; background: #6f55e0; } rect.cashed, .key.cashed { fill: #f2b01e; background: #f2b01e; }
        rect.paid, .key.paid { fill: #1f9e7a; background: #1f9e7a; }
        .key { display: inline-block; width: 12px; height: 12px; border-radius: 3px; margin: 0 4px 0 12px; vertical-align: -1px; }
        div.small, .small { font-size: 12px; }
        ul.evidence { margin: 4px 0 0; padding-left: 18px; color: var(--muted); font-size: 13px; } .muted { color: var(--muted); }
        .login { max-width: 420px; margin: 60px auto; } .login form { display: flex; flex-direction: column; gap: 12px; }
        td code, td.ref { word-break: break-all; }
        /* A cell of ids may break them anywhere, but not down to a letter a line when the table is narrow. */
        td:has(> code), td.ref { min-width: 9em; }
        code { font-size: 13px; background: var(--head); padding: 1px 5px; border-radius: 4px; word-break: break-all; }
        th { background: var(--head); } tbody tr:nth-child(even) { background: var(--stripe); }
        .badge.ok { background: var(--ok-bg); color: var(--ok-ink); } .badge.flag { background: var(--flag-bg); color: var(--flag-ink); }
        .badge.warn { background: var(--warn-bg); color: var(--warn-ink); }
        .notice { background: var(--ok-bg); color: var(--ok-ink); } .notice.error { background: var(--flag-bg); color: var(--flag-ink); }
        input, select, textarea { background: var(--input); }
        tr.current { outline: 2px solid var(--focus); outline-offset: -2px; }
        fieldset.choice { border: 1px solid var(--line); border-radius: 6px; padding: 4px 10px; margin: 0; } fieldset.choice legend { font-size: 13px; color: var(--muted); font-weight: 700; }
        kbd { font: 12px monospace; border: 1px solid var(--line); border-radius: 4px; padding: 0 4px; background: var(--card); }
        .sr-only { position: absolute; width: 1px; height: 1px; overflow: hidden; clip: rect(0 0 0 0); white-space: nowrap; }
        .who { color: #e8e3ff; margin-right: 8px; font-size: 13px; }
        form.settings td input { width: 100%; }
        form.stack { display: flex; flex-direction: column; gap: 12px; max-width: 560px; }
        @media (prefers-color-scheme: dark) {
          :root { --ink: #ece9f7; --muted: #b9b3d1; --line: #3b3556; --bg: #15121f; --card: #1e1a2c; --violet: #b3a4ff; --violet-dark: #2d2160; --focus: #ffd84d;
                  --head: #262139; --stripe: #1a1727; --ok-bg: #12392d; --ok-ink: #9fe8cc; --flag-bg: #44161f; --flag-ink: #ffb8c4; --warn-bg: #3d2c09; --warn-ink: #ffd88a;
                  --input: #15121f; --mint: #13775b; --red: #b02a3f; }
          button { color: #fff; background: #5b3fd1; border-color: #5b3fd1; } button:hover { background: #432aa8; }
          button.quiet { color: var(--violet); border-color: var(--violet); } nav a[aria-current="page"] { background: #ece9f7; color: #2d2160; }
          .grid { stroke: #2e2944; }
        }
        @media (max-width: 600px) {
          main { padding: 12px 12px 40px; } header { padding: 8px 12px; gap: 8px; }
          dl.facts { grid-template-columns: 1fr; } dl.facts dd { margin-bottom: 6px; }
          .grid2 { grid-template-columns: 1fr; } .filters > label, .actions > label { flex: 1 1 140px; min-width: 0; }
          .filters > label > input, .actions > label > input, .filters > label > select { width: 100%; }
          input, select, textarea { max-width: 100%; } .stat { min-width: 0; flex: 1 1 140px; }
          form.settings .table td:nth-child(2) { display: none; } form.settings .table th:nth-child(2) { display: none; }
        }
        """;

    /// <summary>
    /// Confirmation text comes from the pressed button, else from the form, and is filled at submit
    /// time: two ticked boxes worth 1500 and 2500 points give 2 and 4,000. Everything after the
    /// queue check runs only on a page with that element, which must be a form, as requestSubmit is
    /// called on it. That call, unlike submit(), fires the submit event, so approving with a key
    /// still asks for confirmation. The row index starts at -1, so the first j lands on row 0, and
    /// move clamps it to the rows. Shortcuts are ignored while typing or with Ctrl, Meta or Alt
    /// held.
    /// </summary>
    public const string Js = """
        document.addEventListener('DOMContentLoaded', () => {
          const boxes = () => Array.from(document.querySelectorAll('input[name="ids"]'));
          document.querySelectorAll('input[data-select-all]').forEach(all => {
            all.addEventListener('change', () => boxes().forEach(b => { b.checked = all.checked; }));
          });
          const fill = text => {
            const chosen = boxes().filter(b => b.checked);
            const points = chosen.reduce((sum, b) => sum + Number(b.dataset.points || 0), 0);
            return text.replace('{count}', String(chosen.length)).replace('{points}', points.toLocaleString('en-US'));
          };
          document.querySelectorAll('form[data-confirm]').forEach(form => {
            form.addEventListener('submit', e => {
              const button = e.submitter;
              const text = (button && button.dataset.confirm) || form.dataset.confirm;
              if (text && !window.confirm(fill(text))) { e.preventDefault(); }
            });
          });
          // Times in the operator's own time zone, the UTC text kept as the title.
          document.querySelectorAll('time[datetime]').forEach(t => {
            const d = new Date(t.getAttribute('datetime'));
            if (!isNaN(d)) {
              t.title = t.textContent + ' UTC';
              t.textContent = d.toLocaleString(undefined, { year: 'numeric', month: '2-digit', day: '2-digit', hour: '2-digit', minute: '2-digit', timeZoneName: 'short' });
            }
          });
          // The queue by keyboard: j/k move, x selects, a approves, h and r go to the hold note and the reason, Enter opens.
          const queue = document.getElementById('queue');
          if (!queue) { return; }
          const rows = () => Array.from(queue.querySelectorAll('tbody tr')).filter(r => r.querySelector('input[name="ids"]'));
          let at = -1;
          const move = i => {
            const all = rows();
            if (all.length === 0) { return; }
            at = Math.max(0, Math.min(all.length - 1, i));
            all.forEach((r, n) => r.classList.toggle('current', n === at));
            all[at].querySelector('input[name="ids"]').focus();
          };
          // Enter in a note submits its own decision, never the first button of the form.
          queue.addEventListener('keydown', e => {
            if (e.key !== 'Enter' || !e.target.matches('input[type=text], input:not([type])')) { return; }
            e.preventDefault();
            const which = { holdNote: 'hold', assignee: 'hold', reason: 'reject', reference: 'paid' }[e.target.name];
            const b = which && queue.querySelector('button[value="' + which + '"]');
            if (b) { b.click(); }
          });
          document.addEventListener('keydown', e => {
            if (e.ctrlKey || e.metaKey || e.altKey) { return; }
            const typing = e.target.matches('input:not([type=checkbox]):not([type=radio]), textarea, select');
            if (typing) { return; }
            const all = rows();
            if (e.key === 'j') { move(at + 1); e.preventDefault(); }
            else if (e.key === 'k') { move(at - 1); e.preventDefault(); }
            else if (e.key === 'x' && at >= 0) { const b = all[at].querySelector('input[name="ids"]'); b.checked = !b.checked; e.preventDefault(); }
            else if (e.key === 'Enter' && at >= 0 && e.target.matches('input[name="ids"]')) { all[at].querySelector('a[data-open]').click(); e.preventDefault(); }
            else if (e.key === 'a') { const b = queue.querySelector('button[value="approve"]'); if (b) { queue.requestSubmit(b); } e.preventDefault(); }
            else if (e.key === 'h' || e.key === 'r') { const i = queue.querySelector('[data-key-focus="' + e.key + '"]'); if (i) { i.focus(); } e.preventDefault(); }
          });
        });
        """;
}
